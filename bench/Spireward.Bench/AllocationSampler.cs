using System.Diagnostics.Tracing;
using System.Globalization;

namespace Spireward.Bench;

/// <summary>
/// Samples what the calling thread allocates, by type, from the runtime's allocation events: one
/// event for about every 100 KB allocated, naming the type whose allocation crossed the mark. Over a
/// long enough run the share of events per type is the share of bytes. Linux only (it tells the
/// threads apart by their system thread id).
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const int AllocationTickEvent = 10;

    private readonly Dictionary<string, (int Events, long Bytes)> byType = new(StringComparer.Ordinal);
    private readonly long threadId = CurrentSystemThreadId();
    private volatile bool recording;

    public static long CurrentSystemThreadId()
    {
        // "/proc/thread-self" links to "<pid>/task/<tid>".
        string target = new FileInfo("/proc/thread-self").LinkTarget
            ?? throw new PlatformNotSupportedException("The allocation sampler needs /proc/thread-self.");
        return long.Parse(target[(target.LastIndexOf('/') + 1)..], CultureInfo.InvariantCulture);
    }

    /// <summary>Runs <paramref name="step"/> <paramref name="runs"/> times with sampling on, and returns bytes per run by type, largest first.</summary>
    public IReadOnlyList<(string Type, double BytesPerRun, int Events)> Sample(Action step, int runs)
    {
        lock (byType)
        {
            byType.Clear();
        }

        recording = true;
        for (int i = 0; i < runs; i++)
        {
            step();
        }

        recording = false;

        // The events arrive on the listener's own thread, a little after the allocation.
        Thread.Sleep(1500);
        lock (byType)
        {
            return byType
                .Select(entry => (entry.Key, (double)entry.Value.Bytes / runs, entry.Value.Events))
                .OrderByDescending(entry => entry.Item2)
                .ToList();
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == RuntimeSource)
        {
            EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!recording || eventData.EventId != AllocationTickEvent || eventData.OSThreadId != threadId || eventData.PayloadNames is null)
        {
            return;
        }

        int typeAt = eventData.PayloadNames.IndexOf("TypeName");
        int amountAt = eventData.PayloadNames.IndexOf("AllocationAmount64");
        if (typeAt < 0 || amountAt < 0 || eventData.Payload is null)
        {
            return;
        }

        string type = eventData.Payload[typeAt] as string ?? "?";
        long amount = Convert.ToInt64(eventData.Payload[amountAt], CultureInfo.InvariantCulture);
        lock (byType)
        {
            var (events, bytes) = byType.GetValueOrDefault(type);
            byType[type] = (events + 1, bytes + amount);
        }
    }
}
