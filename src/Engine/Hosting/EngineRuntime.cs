using System;
using System.IO;
using System.Threading;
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
/// facades (Time, Log, GameObject.Find, ...) read <see cref="Current"/>: the runtime made current in
/// this flow of execution (and the tasks and threads it starts), else the one made current last in
/// the process. So a process runs one engine as before, and tests side by side each see their own.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    // A box per flow: a flow that made a runtime current keeps seeing it (or none once it is
    // disposed), never another flow's.
    private static readonly AsyncLocal<Box?> s_flow = new();
    private static EngineRuntime? s_last;

    public EngineRuntime(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Clock = options.Clock;
        Folders = options.Folders;
        App = options.App;
        Time = new TimeState(Clock);
        Log = new EngineLog();
        MainThread = new MainThreadQueue();
        Services = new PlatformServices();
        MakeCurrent();
        Objects = new ObjectRegistry(this);
        Scenes = new SceneManager(this);
        Tasks = new FrameTaskScheduler(this);
        Loop = new EngineLoop(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        Folders.EnsureWritableFolders();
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
    public static EngineRuntime Current => CurrentOrNull ?? throw new InvalidOperationException("No engine runtime is running.");

    public static EngineRuntime? CurrentOrNull => s_flow.Value is { } box ? box.Runtime : Volatile.Read(ref s_last);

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

    /// <summary>Makes this runtime the one the static facades use, in this flow and as the process's last.</summary>
    public void MakeCurrent()
    {
        if (s_flow.Value is { } box)
        {
            box.Runtime = this;
        }
        else
        {
            s_flow.Value = new Box { Runtime = this };
        }

        Volatile.Write(ref s_last, this);
    }

    public void Dispose()
    {
        Loop.Shutdown();
        if (s_flow.Value is { } box && box.Runtime == this)
        {
            box.Runtime = null;
        }

        Interlocked.CompareExchange(ref s_last, null, this);
    }

    private sealed class Box
    {
        public EngineRuntime? Runtime;
    }
}
