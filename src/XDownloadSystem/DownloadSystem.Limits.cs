using System;
using System.Globalization;
using Engine.Hosting;
using XDownloadSystem.Utils;

namespace XDownloadSystem;

public sealed partial class DownloadSystem
{
    /// <summary>App setting: the low-speed limit in bytes per second (0 turns it off).</summary>
    public const string LOW_SPEED_LIMIT_SETTING = "download_low_speed_limit";

    /// <summary>App setting: seconds a download may stay below the low-speed limit.</summary>
    public const string LOW_SPEED_TIME_SETTING = "download_low_speed_time";

    /// <summary>App setting: "file" probes the mirror before every download, as requests without a hash always do.</summary>
    public const string PROBE_SETTING = "download_probe";

    /// <summary>The value of <see cref="PROBE_SETTING"/> that probes before every file.</summary>
    public const string PROBE_EACH_FILE = "file";

    private static long s_lowSpeedLimitBytesPerSecond = 1024;
    private static bool s_probeEachFile;
    private static float s_lowSpeedTimeSeconds = 30f;

    /// <summary>
    /// A download attempt that receives fewer bytes per second than this for <see cref="LowSpeedTimeSeconds"/>
    /// fails, so the retry and mirror logic take over (1024 by default; 0 turns it off).
    /// </summary>
    public static long LowSpeedLimitBytesPerSecond
    {
        get => s_lowSpeedLimitBytesPerSecond;
        set => s_lowSpeedLimitBytesPerSecond = Math.Max(0L, value);
    }

    /// <summary>Seconds of real time over which <see cref="LowSpeedLimitBytesPerSecond"/> is measured (30 by default).</summary>
    public static float LowSpeedTimeSeconds
    {
        get => s_lowSpeedTimeSeconds;
        set => s_lowSpeedTimeSeconds = Math.Max(0f, value);
    }

    /// <summary>
    /// Probe before every download (true), or only where the request has no size and hash or its mirror
    /// has not answered since its last failure (false, the default): on a link of 40 ms the probe
    /// is a round trip as long as a small file's whole transfer.
    /// </summary>
    public static bool ProbeEachFile
    {
        get => s_probeEachFile;
        set => s_probeEachFile = value;
    }

    /// <summary>Forgets which mirrors answered, so each is probed again (an app that changes its servers; tests).</summary>
    public static void ForgetMirrors() => MirrorProbes.Clear();

    // The app package may set the limits; values it leaves out, or that do not parse, keep what is set.
    private static void ReadLimitSettings(EngineRuntime runtime)
    {
        var settings = runtime.App.Settings;
        if (settings.TryGetValue(LOW_SPEED_LIMIT_SETTING, out var limit)
            && long.TryParse(limit, NumberStyles.None, CultureInfo.InvariantCulture, out var bytes))
        {
            LowSpeedLimitBytesPerSecond = bytes;
        }

        if (settings.TryGetValue(LOW_SPEED_TIME_SETTING, out var time)
            && float.TryParse(time, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds))
        {
            LowSpeedTimeSeconds = seconds;
        }

        if (settings.TryGetValue(PROBE_SETTING, out var probe))
        {
            ProbeEachFile = string.Equals(probe.Trim(), PROBE_EACH_FILE, StringComparison.OrdinalIgnoreCase);
        }
    }
}
