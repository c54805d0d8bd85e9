using System;
using System.IO;
using Engine.Loop;
using Engine.Native;
using Engine.Storage;

namespace Engine.Hosting;

/// <summary>
/// Runs an engine without a window: a manual clock moved by a fixed delta per frame, no frame cap,
/// every folder in a temporary sandbox that is deleted on dispose (unless given).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool m_ownsRoot;

    public HeadlessHost(float frameDelta = 1f / 60f, string? sandboxRoot = null, AppInfo? app = null, AppFolders? folders = null)
    {
        FrameDelta = frameDelta;
        m_ownsRoot = sandboxRoot is null && folders is null;
        SandboxRoot = sandboxRoot ?? Path.Combine(Path.GetTempPath(), "vessaro-host-" + Guid.NewGuid().ToString("N")[..12]);
        Clock = new ManualClock();
        Runtime = new EngineRuntime(new EngineOptions
        {
            Clock = Clock,
            Folders = folders ?? AppFolders.UnderRoot(SandboxRoot),
            App = app ?? new AppInfo(),
        });

        // Tests get a settable answer instead of the sandbox disk's; disk-full tests lower it.
        Runtime.Services.FreeStorage = new FixedFreeStorage(long.MaxValue / (1024 * 1024));
    }

    public EngineRuntime Runtime { get; }

    public ManualClock Clock { get; }

    public float FrameDelta { get; set; }

    public string SandboxRoot { get; }

    public int FramesRun { get; private set; }

    /// <summary>Runs one frame of <see cref="FrameDelta"/> (or the given delta).</summary>
    public void Step(float? delta = null)
    {
        var dt = delta ?? FrameDelta;
        Clock.Advance(dt);
        Runtime.Loop.Tick(dt);
        FramesRun++;
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps until the condition holds; returns false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (m_ownsRoot)
        {
            try
            {
                Directory.Delete(SandboxRoot, recursive: true);
            }
            catch (IOException)
            {
                // Files still held by a worker; the temp folder is cleaned by the system later.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
