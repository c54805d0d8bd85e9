using System;
using System.IO;
using Engine.Loop;
using Engine.Native;
using Engine.Storage;

namespace Engine.Hosting;

/// <summary>
/// Runs an engine without a window on a manual clock moved by each frame's delta. The sandbox form (for
/// tests and benchmarks; fixed steps back to back unless told) puts every folder in a temporary sandbox
/// deleted on dispose (unless given); the options form (the player's --headless) runs on the caller's folders.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    private readonly bool m_ownsRoot;

    public HeadlessHost(float frameDelta = 1f / 60f, string? sandboxRoot = null, AppInfo? app = null, AppFolders? folders = null, FramePacing pacing = FramePacing.Fixed)
        : this(SandboxOptions(sandboxRoot ?? NewSandboxRoot(), app, folders, out var root), new FramePacer(pacing, frameDelta))
    {
        m_ownsRoot = sandboxRoot is null && folders is null;
        SandboxRoot = root;

        // Tests get a settable answer instead of the sandbox disk's; disk-full tests lower it.
        Runtime.Services.FreeStorage = new FixedFreeStorage(long.MaxValue / (1024 * 1024));
    }

    /// <summary>A headless engine on the given folders and app description, its frames spaced by <paramref name="pacer"/>.</summary>
    public HeadlessHost(EngineOptions options, FramePacer pacer)
        : base(Manual(options, out var clock), pacer)
    {
        Clock = clock;
        SandboxRoot = string.Empty;
    }

    public ManualClock Clock { get; }

    /// <summary>The temporary folder holding the sandbox's folders; empty for the options form.</summary>
    public string SandboxRoot { get; }

    public override void Dispose()
    {
        base.Dispose();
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

    private static string NewSandboxRoot() => Path.Combine(Path.GetTempPath(), "vessaro-host-" + Guid.NewGuid().ToString("N")[..12]);

    private static EngineOptions SandboxOptions(string root, AppInfo? app, AppFolders? folders, out string rootOut)
    {
        rootOut = root;
        return new EngineOptions
        {
            Folders = folders ?? AppFolders.UnderRoot(root),
            App = app ?? new AppInfo(),
        };
    }

    // Headless frames move time only by their delta, so a run sees the same thing at the same frame.
    private static EngineOptions Manual(EngineOptions options, out ManualClock clock)
    {
        ArgumentNullException.ThrowIfNull(options);
        clock = options.Clock as ManualClock ?? new ManualClock();
        return options with { Clock = clock };
    }
}
