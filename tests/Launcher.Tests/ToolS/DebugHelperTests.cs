/*
 * Checks what DebugHelper writes to the log: the line format, the filter by level, the handling of
 * empty or badly formed messages, and the exceptions of Fatal and Assert. The current level is
 * static, so both the constructor and Dispose set it to Max, and a test that changes it does not
 * affect the next. Lines are read back through a capturing sink.
 */
using System;
using System.Globalization;
using System.Linq;
using Brindle.ToolS;
using Engine.Hosting;
using Engine.Logging;

namespace Launcher.Tests.ToolS;

public sealed class DebugHelperTests : IDisposable
{
    private readonly HeadlessHost m_host = new(0.25f);
    private readonly CapturingLogSink m_log = new();

    public DebugHelperTests()
    {
        m_host.Runtime.Log.AddSink(m_log);
        DebugHelper.mCurrentLogLevel = DebugHelper.LogLevel.Max;
    }

    public void Dispose()
    {
        DebugHelper.mCurrentLogLevel = DebugHelper.LogLevel.Max;
        m_host.Dispose();
    }

    [Fact]
    public void A_line_carries_level_frame_and_game_time_in_the_invariant_culture()
    {
        // Three frames of 0.25 s give the 3 and the 0.75 in the expected line.
        m_host.Step(3);
        var culture = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so formatting by the current culture would show up as
        // 0,75 or 1,5. The finally block restores the culture even when the call throws.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            DebugHelper.Log("value {0}", 1.5);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal("[Normal]3|0.75:value 1.5", Assert.Single(m_log.Messages(LogLevel.Information)));
    }

    /// <summary>
    /// The level is the least severe one still written: Warning drops information, Error also drops
    /// warnings, None drops the three of them.
    /// </summary>
    [Theory]
    [InlineData(DebugHelper.LogLevel.Warning, false, true, true)]
    [InlineData(DebugHelper.LogLevel.Error, false, false, true)]
    [InlineData(DebugHelper.LogLevel.None, false, false, false)]
    [InlineData(DebugHelper.LogLevel.Normal, true, true, true)]
    public void The_current_level_decides_what_is_written(DebugHelper.LogLevel level, bool info, bool warning, bool error)
    {
        DebugHelper.mCurrentLogLevel = level;
        DebugHelper.Log("i");
        DebugHelper.LogWarning("w");
        DebugHelper.LogError("e");
        Assert.Equal(info, m_log.Messages(LogLevel.Information).Any());
        Assert.Equal(warning, m_log.Messages(LogLevel.Warning).Any());
        Assert.Equal(error, m_log.Messages(LogLevel.Error).Any());
    }

    [Fact]
    public void Empty_content_writes_nothing_but_Fatal_still_raises()
    {
        DebugHelper.LogError(string.Empty);
        DebugHelper.Log(string.Empty);
        // The cast picks the overload that takes an object.
        DebugHelper.LogWarning((object?)null);
        Assert.Empty(m_log.Entries);
        // Comes after the check of the log, which therefore speaks only for the three calls above.
        Assert.Throws<DebugHelper.FatalException>(() => DebugHelper.Fatal(string.Empty));
    }

    [Fact]
    public void A_brace_without_arguments_is_text_and_a_message_that_does_not_format_is_logged_raw()
    {
        // With no arguments the text is not formatted; as a format string its braces would be
        // invalid.
        DebugHelper.Log("json {\"a\":1}");
        // {1} has no argument, so formatting fails; the caller gets the raw text in the log and no
        // exception. No frame has run, hence 0|0.
        DebugHelper.LogError("broken {0} {1}", "only one");
        Assert.Contains("[Normal]0|0:json {\"a\":1}", m_log.Messages(LogLevel.Information));
        Assert.Contains("[Error]0|0:broken {0} {1}", m_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_failed_assertion_keeps_its_message_even_with_braces()
    {
        // Only the start is compared, up to the line break, because more text follows the message.
        var e = Assert.Throws<DebugHelper.FatalException>(() => DebugHelper.Assert(false, "map {x} empty"));
        Assert.StartsWith("assert failed: map {x} empty\n", e.Message, StringComparison.Ordinal);
        var formatted = Assert.Throws<DebugHelper.FatalException>(() => DebugHelper.Assert(false, "count {0}", 3));
        Assert.StartsWith("assert failed: count 3\n", formatted.Message, StringComparison.Ordinal);
        Assert.StartsWith("assert failed\n", Assert.Throws<DebugHelper.FatalException>(() => DebugHelper.Assert(false)).Message, StringComparison.Ordinal);
        DebugHelper.Assert(true, "never {0}");
        // The three failed assertions each log one error; the passing one logs nothing.
        Assert.Equal(3, m_log.Messages(LogLevel.Error).Count());
    }
}
