using System;
using Engine.Hosting;

namespace XDownloadSystem.Plugins;

/// <summary>The platform's free-storage query, through the engine's storage service.</summary>
public static class StoragePlugin
{
    /// <summary>Free space of external storage in whole MiB (capped to the 32-bit range).</summary>
    public static int GetFreeDiskSpaceMB()
    {
        var runtime = EngineRuntime.CurrentOrNull;
        if (runtime is null)
        {
            return int.MaxValue;
        }

        var free = runtime.Services.FreeStorage.GetFreeMiB();
        return (int)Math.Clamp(free, 0, int.MaxValue);
    }
}
