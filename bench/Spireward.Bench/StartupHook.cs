using System.Diagnostics.Tracing;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

#pragma warning disable CA1050 // The runtime looks for a startup hook by this name outside any namespace.

/// <summary>
/// Loaded into a server the benchmark starts (DOTNET_STARTUP_HOOKS), whatever build it is: answers every
/// connection to the Unix socket named by SPIREWARD_BENCH_ALLOCATIONS with the bytes the process has allocated
/// so far, so the benchmark can read the server's allocation per call without changing the server. With
/// SPIREWARD_BENCH_ALLOCATION_TYPES set it also samples the runtime's allocation events (one for about every
/// 100 KB, naming the type that crossed the mark) and answers a connection that sends "t" with the sampled
/// bytes by type, one "type TAB bytes" line each.
/// </summary>
internal static class StartupHook
{
    public const string SocketVariable = "SPIREWARD_BENCH_ALLOCATIONS";
    public const string TypesVariable = "SPIREWARD_BENCH_ALLOCATION_TYPES";

    private static TypeSampler? sampler;

    public static void Initialize()
    {
        if (Environment.GetEnvironmentVariable(SocketVariable) is not { Length: > 0 } path)
        {
            return;
        }

        if (Environment.GetEnvironmentVariable(TypesVariable) is { Length: > 0 })
        {
            sampler = new TypeSampler();
        }

        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(path));
        listener.Listen();
        var thread = new Thread(() =>
        {
            var command = new byte[1];
            while (true)
            {
                using var client = listener.Accept();
                bool types = client.Receive(command) == 1 && command[0] == (byte)'t';
                client.Send(Encoding.UTF8.GetBytes(types ? sampler?.Table() ?? "" : GC.GetTotalAllocatedBytes(precise: false).ToString(CultureInfo.InvariantCulture)));
            }
        })
        {
            IsBackground = true,
            Name = "allocation probe",
        };
        thread.Start();
    }

    /// <summary>The bytes allocated so far by the process that listens at <paramref name="path"/>.</summary>
    public static long Read(string path) => long.Parse(Ask(path, 'b'), CultureInfo.InvariantCulture);

    /// <summary>The sampled bytes by type of the process that listens at <paramref name="path"/>.</summary>
    public static Dictionary<string, long> ReadTypes(string path) =>
        Ask(path, 't').Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('\t'))
            .ToDictionary(fields => fields[0], fields => long.Parse(fields[1], CultureInfo.InvariantCulture), StringComparer.Ordinal);

    private static string Ask(string path, char command)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(path));
        socket.Send([(byte)command]);
        using var answer = new MemoryStream();
        var buffer = new byte[4096];
        int read;
        while ((read = socket.Receive(buffer)) > 0)
        {
            answer.Write(buffer, 0, read);
        }

        return Encoding.UTF8.GetString(answer.ToArray());
    }

    private sealed class TypeSampler : EventListener
    {
        private readonly Dictionary<string, long> bytes = new(StringComparer.Ordinal);

        public string Table()
        {
            lock (bytes)
            {
                return string.Concat(bytes.Select(entry => entry.Key + "\t" + entry.Value.ToString(CultureInfo.InvariantCulture) + "\n"));
            }
        }

        protected override void OnEventSourceCreated(EventSource eventSource)
        {
            if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs eventData)
        {
            // Event 10 is the allocation tick.
            if (eventData.EventId != 10 || eventData.PayloadNames is null || eventData.Payload is null)
            {
                return;
            }

            int typeAt = eventData.PayloadNames.IndexOf("TypeName");
            int amountAt = eventData.PayloadNames.IndexOf("AllocationAmount64");
            if (typeAt < 0 || amountAt < 0)
            {
                return;
            }

            string type = eventData.Payload[typeAt] as string ?? "?";
            long amount = Convert.ToInt64(eventData.Payload[amountAt], CultureInfo.InvariantCulture);
            lock (bytes)
            {
                bytes[type] = bytes.GetValueOrDefault(type) + amount;
            }
        }
    }
}
