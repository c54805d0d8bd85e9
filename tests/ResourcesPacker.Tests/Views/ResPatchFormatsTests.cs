/*
 * Pins the texts the patch view shows for remaining time, percentage, sizes and speed by calling
 * the static formatters of ResPatchView directly. FormatTimeLeft takes its unit words through a
 * lookup function, so the default table stands in for a live tips component. The culture test
 * changes state of the running thread and puts it back, and the last test creates a PatchHost
 * because it reads the log.
 */
using System.Globalization;
using System.Linq;
using System.Threading;
using ResourcesPacker.Views;

namespace ResourcesPacker.Tests.Views;

public sealed class ResPatchFormatsTests
{
    /// <summary>
    /// 3725 seconds is 1 hour plus 125 seconds, giving 2 minutes; the last 5 seconds are dropped
    /// once hours appear. A negative count reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0秒")]
    [InlineData(59, "59秒")]
    [InlineData(125, "2分5秒")]
    [InlineData(3600, "1小时0分")]
    [InlineData(3725, "1小时2分")]
    [InlineData(-5, "0秒")]
    public void Time_left_reads_in_the_units_of_the_table(long seconds, string expected)
    {
        // The indexer throws on an absent key, so a formatter that asks for a word outside the
        // table fails the test.
        var defaults = TipsDefine.Defaults.ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(expected, ResPatchView.FormatTimeLeft(seconds, k => defaults[k]));
    }

    /// <summary>
    /// 0.0001 is 0.01 percent and rounds up to 1%, so progress that has begun does not read as 0%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.0001f, "1%")]
    [InlineData(0.5f, "50%")]
    [InlineData(1f, "100%")]
    [InlineData(1.7f, "100%")]
    [InlineData(-1f, "0%")]
    public void Percentage_is_the_clamped_share_rounded_up(float progress, string expected) =>
        Assert.Equal(expected, ResPatchView.FormatPercent(progress));

    /// <summary>
    /// 1536 / 1024 = 1.5 gives "1.50KB". Zero has no integer digit to show, hence ".00B".
    /// </summary>
    [Theory]
    [InlineData(0, ".00B", ".0B")]
    [InlineData(512, "512.00B", "512.0B")]
    [InlineData(1536, "1.50KB", "1.5KB")]
    [InlineData(100, "100.00B", "100.0B")]
    [InlineData(10L * 1024 * 1024, "10.00MB", "10.0MB")]
    [InlineData(3L * 1024 * 1024 * 1024, "3.00G", "3.0G")]
    public void Sizes_leave_out_a_zero_integer_part(long bytes, string twoDecimals, string oneDecimal)
    {
        Assert.Equal(twoDecimals, ResPatchView.FormatSizeTwoDecimals(bytes));
        Assert.Equal(oneDecimal, ResPatchView.FormatSizeOneDecimal(bytes));
        Assert.Equal(twoDecimals + "/s", ResPatchView.FormatSpeed(bytes));
    }

    [Fact]
    public void Numbers_ignore_the_user_culture()
    {
        var before = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German writes a decimal comma, so a formatter that used the thread's culture would
            // give "1,50KB".
            Thread.CurrentThread.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("1.50KB", ResPatchView.FormatSizeTwoDecimals(1536));
            Assert.Equal("a 1.5", ResPatchView.FormatTips("a {0}", 1.5));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Each case breaks formatting with a single argument: a named placeholder, an unclosed brace,
    /// and an index beyond the argument list.
    /// </summary>
    [Theory]
    [InlineData("速度{x}")]
    [InlineData("剩余{0}{")]
    [InlineData("{5}")]
    public void A_text_that_does_not_format_is_shown_as_it_is_and_logged(string format)
    {
        using var host = new PatchHost();
        Assert.Equal(format, ResPatchView.FormatTips(format, "1"));
        Assert.Contains(host.Sink.Entries, e => e.Message.Contains(format, System.StringComparison.Ordinal));
    }
}
