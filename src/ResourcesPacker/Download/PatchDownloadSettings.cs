using System;
using Engine.Hosting;
using XDownloadSystem.DownloadState;

namespace ResourcesPacker.Download;

/// <summary>The app package's choice of download state for patch and child-package downloads.</summary>
public static class PatchDownloadSettings
{
    /// <summary>App setting naming the download state: "thread" for the worker-thread state; anything else keeps the web-request state.</summary>
    public const string DOWNLOAD_STATE_SETTING = "patch_download_state";

    /// <summary>The value of <see cref="DOWNLOAD_STATE_SETTING"/> that selects the worker-thread state.</summary>
    public const string THREAD_STATE = "thread";

    /// <summary>Whether the running app asks for the worker-thread state.</summary>
    public static bool UsesThreadState =>
        EngineRuntime.CurrentOrNull is { } runtime
        && string.Equals(runtime.App.GetSetting(DOWNLOAD_STATE_SETTING, string.Empty).Trim(), THREAD_STATE, StringComparison.OrdinalIgnoreCase);

    /// <summary>The state factory for a new download system, read from the app settings each time.</summary>
    public static Func<IDownloadState> CreateStateFactory() => UsesThreadState
        ? static () => new ThreadDownloadState()
        : static () => new WebRequestDownloadState();
}
