/*
 * Checks how the log splits entries by FilterLevel: a sink gets those that pass the filter and a
 * filtered tap gets the ones it drops. Both are recorded as "level message" strings, so one
 * comparison covers content and order.
 */
using System.Collections.Generic;
using Engine.Logging;

namespace Engine.Tests.Logging;

public sealed class EngineLogTests
{
    private sealed class Lines : ILogSink
    {
        public List<string> Seen { get; } = new();

        public void Write(in LogEntry entry) => Seen.Add(entry.Level + " " + entry.Message);
    }

    [Fact]
    public void Sinks_get_what_passes_the_filter_and_filtered_taps_what_it_drops()
    {
        var log = new EngineLog { FilterLevel = LogLevel.Exception };
        var sink = new Lines();
        var tap = new Lines();
        log.AddSink(sink);
        log.AddFilteredTap(tap);

        log.Info("progress");
        log.Error("request failed");
        log.Exception(new System.InvalidOperationException("broken"));
        // Lowering the filter affects later entries only: the error dropped above is not replayed
        // to the sink.
        log.FilterLevel = LogLevel.Information;
        log.Error("shown now");

        Assert.Equal(["Exception broken", "Error shown now"], sink.Seen);
        Assert.Equal(["Information progress", "Error request failed"], tap.Seen);
    }
}
