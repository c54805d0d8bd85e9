/*
 * Checks the static patch log: silent before Init, forwarding to the engine log after it, and
 * empty again after Dispose. Its state is static and outlives a test instance, so it is disposed
 * both before and after each test. Entries are read back from a capturing sink on the engine log,
 * and flushes are counted by a small logger added next to the default one.
 */
using System;
using System.Linq;
using Engine.Hosting;
using Engine.Logging;
using ResourcesPacker.Logger;
using PatchLog = ResourcesPacker.Logger.Logger;

namespace ResourcesPacker.Tests.Logger;

public sealed class LoggerTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly CapturingLogSink m_sink = new();

    public LoggerTests()
    {
        // State left by an earlier test would let the calls made before Init through to the sink.
        PatchLog.Dispose();
        m_host.Runtime.Log.AddSink(m_sink);
    }

    public void Dispose()
    {
        // The patch log goes first, while the engine that its focus hook lives in is still there.
        PatchLog.Dispose();
        m_host.Dispose();
    }

    private sealed class CountingLogger : ILogger
    {
        public int Flushes { get; private set; }

        public void Log(string msg)
        {
        }

        public void LogWarning(string msg)
        {
        }

        public void LogError(string msg)
        {
        }

        public void LogException(Exception exception)
        {
        }

        /// <summary>
        /// Counting flushes makes the number of focus subscriptions visible from outside.
        /// </summary>
        public void Flush() => Flushes++;
    }

    [Fact]
    public void Before_init_every_call_is_a_no_op_and_after_init_entries_reach_the_engine_log_unchanged()
    {
        PatchLog.LogError("early");
        PatchLog.LogException(new InvalidOperationException("early"));
        Assert.Empty(m_sink.Entries);

        PatchLog.Init();
        PatchLog.Log("i");
        PatchLog.LogWarning("w");
        PatchLog.LogError("e");
        PatchLog.LogException(new InvalidOperationException("x"));
        Assert.Equal(
            [(LogLevel.Information, "i"), (LogLevel.Warning, "w"), (LogLevel.Error, "e"), (LogLevel.Exception, "x")],
            m_sink.Entries.Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void Init_twice_leaves_one_sink_and_one_focus_subscription()
    {
        PatchLog.Init();
        PatchLog.Init();
        Assert.Single(PatchLog.Loggers!);
        PatchLog.LogError("once");
        Assert.Single(m_sink.Messages(LogLevel.Error));

        var counting = new CountingLogger();
        PatchLog.AddLogger(counting);
        m_host.Step();
        m_host.Runtime.Loop.SendFocus(false);
        m_host.Runtime.Loop.SendFocus(true);
        // Losing and gaining focus flush once each. A second subscription left by the repeated
        // Init would make this 4.
        Assert.Equal(2, counting.Flushes);
    }

    [Fact]
    public void Dispose_drops_the_sinks_and_the_subscription()
    {
        PatchLog.Init();
        var counting = new CountingLogger();
        PatchLog.AddLogger(counting);
        PatchLog.Dispose();
        Assert.Null(PatchLog.Loggers);
        m_host.Step();
        m_host.Runtime.Loop.SendFocus(true);
        Assert.Equal(0, counting.Flushes);
        Assert.Null(Engine.Core.Object.FindFirstObjectByType<LoggerFocusHook>());
    }
}
