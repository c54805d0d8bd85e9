using System;
using System.Globalization;
using Engine.Hosting;
using XDownloadSystem;
using XDownloadSystem.DownloadState;

namespace ResourcesPacker.Download;

/// <summary>
/// The app package's choices for patch and child-package downloads: the download state, how many run at
/// once and how many start in one frame.
/// </summary>
public static class PatchDownloadSettings
{
    /// <summary>App setting naming the download state: "thread" for the worker-thread state; anything else keeps the web-request state.</summary>
    public const string DOWNLOAD_STATE_SETTING = "patch_download_state";

    /// <summary>The value of <see cref="DOWNLOAD_STATE_SETTING"/> that selects the worker-thread state.</summary>
    public const string THREAD_STATE = "thread";

    /// <summary>App setting: most patch (or child-package) downloads running at once, 1 to <see cref="MAX_SETTING"/>.</summary>
    public const string CONCURRENCY_SETTING = "patch_download_concurrency";

    /// <summary>App setting: most patch (or child-package) downloads started in one frame, 1 to <see cref="MAX_SETTING"/>.</summary>
    public const string STARTS_PER_FRAME_SETTING = "patch_download_starts_per_frame";

    /// <summary>
    /// Running at once when the app does not say: a small file holds its slot about three frames on the
    /// web-request state, so 64 slots finish some 1,280 files a second at 60 fps. On loopback 32 held the
    /// state to its ceiling of 640 files a second and only just under curl's time (bench/README.md); 64
    /// halved that, and on the emulated links, where the bandwidth decides, it costs nothing. A stock
    /// nginx (768 connections a worker, 128 HTTP/2 streams a connection) takes it with room.
    /// </summary>
    public const int DEFAULT_CONCURRENCY = 64;

    /// <summary>Started in one frame when the app does not say: every freed slot refills in the frame it frees.</summary>
    public const int DEFAULT_STARTS_PER_FRAME = 64;

    /// <summary>The largest value either setting takes.</summary>
    public const int MAX_SETTING = 256;

    /// <summary>Whether the running app asks for the worker-thread state.</summary>
    public static bool UsesThreadState =>
        EngineRuntime.CurrentOrNull is { } runtime
        && string.Equals(runtime.App.GetSetting(DOWNLOAD_STATE_SETTING, string.Empty).Trim(), THREAD_STATE, StringComparison.OrdinalIgnoreCase);

    /// <summary>The state factory for a new download system, read from the app settings each time.</summary>
    public static Func<IDownloadState> CreateStateFactory() => UsesThreadState
        ? static () => new ThreadDownloadState()
        : static () => new WebRequestDownloadState();

    /// <summary>
    /// A download system for patch or child-package downloads: the state, the running limit and the starts per
    /// frame the app settings ask for. A value that is not a whole number from 1 to <see cref="MAX_SETTING"/>
    /// is one warning naming the setting, and the engine's own value (5) is used.
    /// </summary>
    public static DownloadSystem CreateDownloadSystem(Func<IDownloadState>? stateFactory = null) => new(stateFactory ?? CreateStateFactory())
    {
        RunningLimit = Read(CONCURRENCY_SETTING, DEFAULT_CONCURRENCY, DownloadSystem.DEFAULT_MAX_DOWNLOAD_COUNT),
        StartsPerFrame = Read(STARTS_PER_FRAME_SETTING, DEFAULT_STARTS_PER_FRAME, DownloadSystem.MAX_BEGIN_COUNT_PER_FRAME),
    };

    private static int Read(string key, int unset, int engineDefault)
    {
        if (EngineRuntime.CurrentOrNull is not { } runtime || !runtime.App.Settings.TryGetValue(key, out var text))
        {
            return unset;
        }

        if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value is >= 1 and <= MAX_SETTING)
        {
            return value;
        }

        runtime.Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"app setting {key}: \"{text}\" is not a whole number from 1 to {MAX_SETTING}; using the engine default {engineDefault}"));
        return engineDefault;
    }
}
