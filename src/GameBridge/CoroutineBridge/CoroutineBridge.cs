using System;
using System.Collections;
using Engine.Core;
using Engine.Tasks;

namespace GameBridge.CoroutineBridge;

/// <summary>
/// Frame tasks for the game's plain objects: they run on one hidden host object that survives scene loads,
/// made on first use.
/// </summary>
public static class CoroutineBridge
{
    /// <summary>Name of the hidden object that hosts the tasks.</summary>
    public const string HOST_NAME = "[CoroutineBridge]";

    private static FrameTaskHost? s_host;

    /// <summary>The shared host, made when missing or destroyed.</summary>
    public static FrameTaskHost Host
    {
        get
        {
            if (s_host is null || s_host.IsDestroyed)
            {
                var go = new GameObject(HOST_NAME) { IsHidden = true };
                KeepAcrossScenes(go);
                s_host = FrameTaskHost.AddFrameTaskHost(go)!;
            }

            return s_host;
        }
    }

    /// <summary>Starts <paramref name="routine"/> on the shared host; its first step runs now.</summary>
    public static FrameTask StartFrameTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Host.StartFrameTask(routine);
    }

    public static void StopFrameTask(FrameTask? task)
    {
        if (s_host is { IsDestroyed: false } host)
        {
            host.StopFrameTask(task);
        }
    }

    /// <summary>Stops every task started through the bridge.</summary>
    public static void StopAllFrameTasks()
    {
        if (s_host is { IsDestroyed: false } host)
        {
            host.StopAllFrameTasks();
        }
    }

    private static void KeepAcrossScenes(GameObject go) => Engine.Core.Object.DontDestroyOnLoad(go);
}
