using System.Globalization;
using System.Net.Sockets;
using System.Text;

#pragma warning disable CA1050 // The runtime looks for a startup hook by this name outside any namespace.

/// <summary>
/// Loaded into a server the benchmark starts (DOTNET_STARTUP_HOOKS), whatever build it is: answers every
/// connection to the Unix socket named by SPIREWARD_BENCH_ALLOCATIONS with the bytes the process has allocated
/// so far, so the benchmark can read the server's allocation per call without changing the server.
/// </summary>
internal static class StartupHook
{
    public const string SocketVariable = "SPIREWARD_BENCH_ALLOCATIONS";

    public static void Initialize()
    {
        if (Environment.GetEnvironmentVariable(SocketVariable) is not { Length: > 0 } path)
        {
            return;
        }

        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(path));
        listener.Listen();
        var thread = new Thread(() =>
        {
            while (true)
            {
                using var client = listener.Accept();
                client.Send(Encoding.ASCII.GetBytes(GC.GetTotalAllocatedBytes(precise: false).ToString(CultureInfo.InvariantCulture)));
            }
        })
        {
            IsBackground = true,
            Name = "allocation probe",
        };
        thread.Start();
    }

    /// <summary>The bytes allocated so far by the process that listens at <paramref name="path"/>.</summary>
    public static long Read(string path)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(path));
        var buffer = new byte[32];
        int length = 0;
        int read;
        while ((read = socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None)) > 0)
        {
            length += read;
        }

        return long.Parse(Encoding.ASCII.GetString(buffer, 0, length), CultureInfo.InvariantCulture);
    }
}
