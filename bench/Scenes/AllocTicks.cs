using System.Diagnostics.Tracing;

namespace Greywall.Bench;

/// <summary>
/// With ALLOC_TICKS=1 in the environment, counts the runtime's allocation samples (one about every 100 KB) by
/// type while a bench measures, and prints them to standard error: where a scene's bytes per step come from.
/// </summary>
public sealed class AllocTicks : EventListener
{
    readonly Dictionary<string, int> types = new();
    bool on;

    public static AllocTicks FromEnvironment() => new() { on = Environment.GetEnvironmentVariable("ALLOC_TICKS") == "1" };

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword, verbose: allocation ticks carry the type allocated.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        var type = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (types) types[type] = types.TryGetValue(type, out var n) ? n + 1 : 1;
    }

    public void Report()
    {
        if (!on) return;
        on = false;
        lock (types)
            foreach (var kv in types.OrderByDescending(k => k.Value)) Console.Error.WriteLine($"alloc_ticks {kv.Value} {kv.Key}");
    }
}
