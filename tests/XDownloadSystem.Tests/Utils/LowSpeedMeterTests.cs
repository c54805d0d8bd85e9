using System.Diagnostics;
using XDownloadSystem.Utils;

namespace XDownloadSystem.Tests.Utils;

public sealed class LowSpeedMeterTests
{
    private static long At(double seconds) => (long)(seconds * Stopwatch.Frequency);

    /// <summary>(limit B/s, window s, bytes at 1 s, at 2 s, at 3 s) → first second at which it reads too slow, 0 for never.</summary>
    /// <remarks>Windows are read only once they are whole, and a window that passes starts the next one.</remarks>
    [Theory]
    [InlineData(1000, 2f, 500, 1500, 9000, 2)]   // 1500 bytes in the first 2 s: 750 B/s
    [InlineData(1000, 2f, 1500, 2500, 2600, 0)]  // 2500 in 2 s passes; the next window has only begun at 3 s
    [InlineData(1000, 1f, 1500, 1900, 5000, 2)]  // second 1-2 brings 400 bytes
    [InlineData(0, 1f, 0, 0, 0, 0)]              // a limit of 0 is off
    [InlineData(1000, 0f, 0, 0, 0, 0)]           // a window of 0 is off
    public void A_window_below_the_limit_reads_too_slow(long limit, float window, long at1, long at2, long at3, int expected)
    {
        var meter = default(LowSpeedMeter);
        meter.Start(0, At(0), limit, window);
        var bytes = new[] { at1, at2, at3 };
        var first = 0;
        for (var s = 1; s <= 3 && first == 0; s++)
        {
            if (meter.IsTooSlow(bytes[s - 1], At(s)))
            {
                first = s;
            }
        }

        Assert.Equal(expected, first);
    }
}
