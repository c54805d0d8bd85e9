/*
 * Builds the parts of one engine and publishes the instance in a static field that the static
 * facades read. The constructor first makes the parts that stand alone, such as clock, time and
 * log, then publishes itself and hands itself to the parts that need a runtime. Afterwards the
 * loop drives the frames, making its own runtime current at the start of each tick, and disposal
 * stops the loop.
 */
using System;
using System.IO;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Native;
using Engine.Scenes;
using Engine.Storage;
using Engine.Tasks;

namespace Engine.Hosting;

/// <summary>
/// One running engine: its loop, time, objects, scenes, tasks, folders and services. Static
/// facades (Time, Log, GameObject.Find, ...) read <see cref="Current"/>; one runtime is current at a time.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    /// <summary>
    /// Shared by all threads; the latest constructor or MakeCurrent call wins.
    /// </summary>
    private static EngineRuntime? s_current;

    public EngineRuntime(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Clock = options.Clock;
        Folders = options.Folders;
        App = options.App;
        Time = new TimeState(Clock);
        // Must precede the loop below, whose constructor takes a delegate to this log's Exception
        // method.
        Log = new EngineLog();
        MainThread = new MainThreadQueue();
        Services = new PlatformServices();
        s_current = this;
        Objects = new ObjectRegistry(this);
        Scenes = new SceneManager(this);
        Tasks = new FrameTaskScheduler(this);
        Loop = new EngineLoop(this);
        // The constructing thread counts as the main thread from here on.
        MainThreadId = Environment.CurrentManagedThreadId;
        Folders.EnsureWritableFolders();
        // DiskFreeStorage rejects an empty folder, so without a data path the service keeps its
        // existing value.
        if (Folders.PersistentDataPath.Length > 0)
        {
            Services.FreeStorage = new DiskFreeStorage(Folders.PersistentDataPath);
        }

        var settingsPath = options.StoredSettingsPath.Length > 0
            ? options.StoredSettingsPath
            : Path.Combine(Folders.PersistentDataPath.Length > 0 ? Folders.PersistentDataPath : Path.GetTempPath(), "settings.json");
        Settings = new StoredSettings(settingsPath);
    }

    /// <summary>The runtime the static facades use.</summary>
    public static EngineRuntime Current => s_current ?? throw new InvalidOperationException("No engine runtime is running.");

    public static EngineRuntime? CurrentOrNull => s_current;

    public EngineOptions Options { get; }

    public IClock Clock { get; }

    public AppFolders Folders { get; }

    public AppInfo App { get; }

    public TimeState Time { get; }

    public EngineLog Log { get; }

    public MainThreadQueue MainThread { get; }

    public PlatformServices Services { get; }

    public ObjectRegistry Objects { get; }

    public SceneManager Scenes { get; }

    public FrameTaskScheduler Tasks { get; }

    public EngineLoop Loop { get; }

    public StoredSettings Settings { get; }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Makes this runtime the one the static facades use.</summary>
    public void MakeCurrent() => s_current = this;

    public void Dispose()
    {
        // Quit callbacks run before the static is cleared, so facades still resolve for them. A
        // repeated Dispose sends no second quit.
        Loop.Shutdown();
        // Disposing an older runtime must leave a newer current one in place.
        if (s_current == this)
        {
            s_current = null;
        }
    }
}
