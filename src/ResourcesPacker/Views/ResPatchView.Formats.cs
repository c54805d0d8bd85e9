using System;
using System.Globalization;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Views;

/// <summary>The number, size and time texts of the patch view.</summary>
public sealed partial class ResPatchView
{
    // A custom ".0" format leaves out a zero integer part (0.5 reads ".50" with two decimals).
    private const string ONE_DECIMAL = "{0:.0}{1}";
    private const string TWO_DECIMALS = "{0:.00}{1}";
    private const string SPEED = "{0:.00}{1}/s";

    /// <summary>A byte count with one decimal and its unit, e.g. "1.5KB".</summary>
    public static string FormatSizeOneDecimal(long size) => FormatBytes(ONE_DECIMAL, size);

    /// <summary>A byte count with two decimals and its unit, e.g. "10.00MB".</summary>
    public static string FormatSizeTwoDecimals(long size) => FormatBytes(TWO_DECIMALS, size);

    /// <summary>A speed in bytes per second with two decimals, e.g. "1.25MB/s".</summary>
    public static string FormatSpeed(long bytesPerSecond) => FormatBytes(SPEED, bytesPerSecond);

    /// <summary>The percentage text of a progress value: the clamped share, rounded up.</summary>
    public static string FormatPercent(float progress) =>
        string.Create(CultureInfo.InvariantCulture, $"{(int)MathF.Ceiling(Math.Clamp(progress, 0f, 1f) * 100f)}%");

    /// <summary>Time left as seconds, minutes and seconds, or hours and minutes, with the unit texts of the table.</summary>
    public static string FormatTimeLeft(long seconds, Func<string, string> tips)
    {
        ArgumentNullException.ThrowIfNull(tips);
        var s = Math.Max(seconds, 0);
        if (s < 60)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{s}{tips(TipsDefine.TIME_SECONDS)}");
        }

        if (s < 3600)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{s / 60}{tips(TipsDefine.TIME_MINUTE)}{s % 60}{tips(TipsDefine.TIME_SECONDS)}");
        }

        return string.Create(CultureInfo.InvariantCulture, $"{s / 3600}{tips(TipsDefine.TIME_HOUR)}{s / 60 % 60}{tips(TipsDefine.TIME_MINUTE)}");
    }

    /// <summary>
    /// Fills a text of the table. The texts come from authored or downloaded content, so one that
    /// does not format is shown as it is (and logged) instead of failing the flow.
    /// </summary>
    public static string FormatTips(string format, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(format);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException e)
        {
            Logger.Logger.LogWarning($"patch view: the text \"{format}\" does not format ({e.Message}); shown as it is");
            return format;
        }
    }

    private static string FormatBytes(string format, long size)
    {
        Utils.FormatBytes(size, out var number, out var unit);
        return string.Format(CultureInfo.InvariantCulture, format, number, unit);
    }
}
