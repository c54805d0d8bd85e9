using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Raylib.Hosting;
using Engine.Raylib.Input;
using Engine.Raylib.Rendering;
using Engine.Raylib.Text;
using Engine.Raylib.Windowing;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Player.Sample;
using Player.Scripting;
using Player.Startup;

namespace Player.Hosting;

/// <summary>Wires the engine to a window (or to nothing, headless), builds the first scene and runs frames.</summary>
public static class PlayerApp
{
    public const int EXIT_OK = 0;
    public const int EXIT_NO_SCREENSHOT = 1;
    public const int EXIT_USAGE = 2;
    public const int EXIT_NO_DISPLAY = 3;
    public const int EXIT_NO_SERVER = 4;
    public const int EXIT_NO_LAUNCH_SCENE = 5;
    public const int EXIT_SCRIPT_FAILED = 6;
    public const int EXIT_GAME_NOT_REACHED = 7;
    public const int EXIT_DATA_FOLDER_IN_USE = 8;
    /// <summary>
    /// Seconds per frame in headless and fixed-step runs, so 60 frames advance engine time by one
    /// second.
    /// </summary>
    public const float FIXED_DELTA = 1f / 60f;

    /// <summary>Environment variable with the frame limit of script waits and text shots.</summary>
    public const string WAIT_FRAMES_VARIABLE = "VESSARO_WAIT_FRAMES";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        var options = PlayerOptions.Parse(args, out var error);
        if (options is null)
        {
            stderr.WriteLine($"Player: {error} (Player --help lists the flags and exit codes)");
            return EXIT_USAGE;
        }

        if (options.ShowHelp)
        {
            PlayerOptions.WriteHelp(stdout);
            stdout.WriteLine(PlayerScript.USAGE);
            return EXIT_OK;
        }

        if (options.ShowVersion)
        {
            PlayerOptions.WriteVersion(stdout);
            return EXIT_OK;
        }

        if (options.ScreenshotPath is { } shot && ScreenshotProblem(shot) is { } problem)
        {
            stderr.WriteLine($"Player: cannot write the screenshot to {Path.GetFullPath(shot)}: {problem}");
            return EXIT_NO_SCREENSHOT;
        }

        PlayerScript? script = null;
        if (options.ScriptPath is not null)
        {
            script = PlayerScript.Load(options.ScriptPath, out var scriptError);
            if (script is null)
            {
                stderr.WriteLine("Player: " + scriptError);
                return EXIT_USAGE;
            }
        }

        if (options.DataDir is { } dataDir && FileInTheWay(Path.GetFullPath(dataDir)) is { } file)
        {
            stderr.WriteLine($"Player: --data-dir {Path.GetFullPath(dataDir)} cannot be a folder: {file} is a file");
            return EXIT_USAGE;
        }

        var folders = options.DataDir is null
            ? AppFolders.ForDesktop("Vessaro", "Vessaro")
            : AppFolders.UnderRoot(Path.GetFullPath(options.DataDir));

        // Held before --reset: a second player must not delete the folder the first one runs on.
        using var held = DataFolderLock.TryTake(folders, out var lockError, out var heldByAnother);
        if (held is null)
        {
            stderr.WriteLine("Player: " + lockError);
            return heldByAnother ? EXIT_DATA_FOLDER_IN_USE : EXIT_USAGE;
        }

        if (options.Reset)
        {
            ResetFolders(folders, stdout);
        }

        RaylibWindow? window = null;
        RaylibPointerInput? mouse = null;
        if (!options.Headless)
        {
            // Watching raw button events before the window maps: a click that arrives while the
            // first frame is still being prepared lands in one frame and is only seen this way.
            mouse = new RaylibPointerInput();
            // Checked before any window call: without a display the window library would segfault.
            window = RaylibWindow.Open(options.Width, options.Height, "Vessaro", resizable: !options.FixedDelta, targetFps: options.FixedDelta ? 0 : 60, out var reason);
            if (window is null)
            {
                stderr.WriteLine($"Player: cannot open a window: {reason}.");
                stderr.WriteLine("Player: pass --headless to run without a window.");
                mouse.Dispose();
                return EXIT_NO_DISPLAY;
            }
        }

        using var stop = new StopSignal();
        try
        {
            using var content = ServedContent.Start(options, stdout, out var serverError);
            if (content is null)
            {
                stderr.WriteLine("Player: " + serverError);
                return EXIT_NO_SERVER;
            }

            return RunFrames(options, script, folders, window, mouse, content, stop, stdout, stderr);
        }
        finally
        {
            window?.Dispose();
            mouse?.Dispose();
        }
    }

    private static int RunFrames(PlayerOptions options, PlayerScript? script, AppFolders folders, RaylibWindow? window, RaylibPointerInput? mouse, ServedContent content, StopSignal stop, TextWriter stdout, TextWriter stderr)
    {
        using var host = CreateHost(options, folders, window);
        var runtime = host.Runtime;
        runtime.Log.AddSink(new ConsoleLogSink());
        var failures = new FailureLines(stderr);
        runtime.Log.AddFilteredTap(failures);
        MountAndPoint(runtime, content, stdout, stderr);
        var ui = UISystem.For(runtime);
        RaylibRenderer? raylib = null;
        DrawnTextTap? tap = null;
        if (window is not null && mouse is not null)
        {
            // A person is at the window: links open in their browser (web links only).
            runtime.Services.UrlLauncher = new Engine.Native.SystemUrlLauncher();
            runtime.Services.Clipboard = new Engine.Raylib.Windowing.RaylibClipboard();
            if (Environment.GetEnvironmentVariable(SystemFonts.FONT_OVERRIDE_VARIABLE) is { Length: > 0 } wanted && !File.Exists(wanted))
            {
                stderr.WriteLine($"Player: warning: {SystemFonts.FONT_OVERRIDE_VARIABLE} names a font that does not exist: {wanted}; using the system font.");
            }

            var fontPath = SystemFonts.FindCjkFontFile();
            var fontBytes = fontPath is null ? null : SystemFonts.LoadFontBytes(fontPath);
            if (fontBytes is null)
            {
                stderr.WriteLine(fontPath is null
                    ? "Player: no Chinese font found (fc-match 'sans:lang=zh-cn'); Chinese text shows as '?'."
                    : $"Player: the font '{fontPath}' is not usable; Chinese text shows as '?'.");
            }

            raylib = new RaylibRenderer(fontBytes);
            ui.UseRenderer(options.TextShots.Count > 0 ? tap = new DrawnTextTap(raylib) : raylib);
            ui.UsePointer(mouse);
        }
        else
        {
            ui.UseRenderer(new HeadlessRenderer(options.Width, options.Height));
        }

        var waitFrames = WaitFrames(stderr);
        var shots = new TextShots(options.TextShots, stdout, waitFrames);
        var frames = options.Frames ?? (options.ScreenshotPath is not null && script is null ? 60 : int.MaxValue);
        var lifetime = runtime.Services.Lifetime;
        try
        {
            ServerCheck? check = null;
            if (options.Sample)
            {
                check = AddServerCheck(SampleScene.Build(runtime).GameObject, content, stdout);
            }
            else if (!LaunchScene.Open(runtime, options, out var launchError))
            {
                stderr.WriteLine("Player: " + launchError);
                return EXIT_NO_LAUNCH_SCENE;
            }

            var playerFrames = new PlayerFrames(raylib, tap, shots, options.ScreenshotPath, frames, options.FixedDelta ? check : null, stop);
            host.AddObserver(playerFrames);
            var run = ScriptedRun.Attach(host, options, script, raylib is null ? null : raylib.RequestScreenshot, waitFrames, stdout);
            var frame = host.Run(frames);

            // Quitting (a button in the app) ends the run as the app asked, whatever shots were left.
            if (playerFrames.ShotOverdue && !lifetime.QuitRequested)
            {
                stderr.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Player: the screen did not show \"{shots.Waiting}\" within {waitFrames} frames."));
                return EXIT_NO_SCREENSHOT;
            }

            if (options.TextShots.Count > 0 && !lifetime.QuitRequested && !playerFrames.ShotsDone)
            {
                stderr.WriteLine("Player: the run ended before the screen showed \"" + shots.Waiting + "\".");
                return EXIT_NO_SCREENSHOT;
            }

            if (options.ScreenshotPath is not null && script is null)
            {
                if (raylib?.LastScreenshot is null)
                {
                    stderr.WriteLine("Player: the screenshot was not written.");
                    return EXIT_NO_SCREENSHOT;
                }

                stdout.WriteLine("Player: screenshot written to " + raylib.LastScreenshot);
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Player: {raylib.AtlasCount} glyph atlases, baked {raylib.AtlasBuilds} times in {raylib.AtlasBuildMilliseconds:0.0} ms"));
            }

            return run.Finish(frame, lifetime is Engine.Native.AppLifetime { QuitRequested: true } l ? l.ExitCode : EXIT_OK, failures.Last, stdout, stderr);
        }
        finally
        {
            raylib?.Dispose();
        }
    }

    /// <summary>
    /// The host a run gets: counted runs (frames, shots, scripts) take fixed 1/60 s steps paced to the
    /// wall clock, as the real servers and workers run on it; the sample scene's counted runs wait for
    /// the server's answer instead; a window otherwise runs at its own rate on real time; headless
    /// frames otherwise run back to back.
    /// </summary>
    private static EngineHost CreateHost(PlayerOptions options, AppFolders folders, RaylibWindow? window)
    {
        var pacing = options.FixedDelta
            ? options.Sample ? FramePacing.Fixed : FramePacing.WallClock
            : window is null ? FramePacing.Fixed : FramePacing.Uncapped;
        var pacer = new FramePacer(pacing, FIXED_DELTA);
        var engine = new EngineOptions { Folders = folders, App = new AppInfo { ProductName = "Vessaro" } };
        return window is null
            ? new HeadlessHost(engine, pacer)
            : new WindowHost(window, engine with { Clock = options.FixedDelta ? new ManualClock() : new SystemClock() }, pacer);
    }

    private static void MountAndPoint(EngineRuntime runtime, ServedContent content, TextWriter stdout, TextWriter stderr)
    {
        if (content.AppPackagePath is { } package)
        {
            try
            {
                AppPackage.Mount(runtime, package);
                stdout.WriteLine("Player: app package " + package);
            }
            catch (InvalidDataException e)
            {
                stderr.WriteLine("Player: the app package is not usable: " + e.Message);
            }
        }

        // Set after mounting: the package's own settings replace the whole table.
        runtime.App.Settings[ServerAddresses.SETTING_HOST] = content.SettingHost;
        runtime.App.Settings[ServerAddresses.CDN_HOST] = content.CdnHost;
    }

    private static ServerCheck AddServerCheck(GameObject canvas, ServedContent content, TextWriter stdout)
    {
        Text? Line(string name) => canvas.FindChild(name)?.GetComponent<Text>();
        var check = canvas.AddComponent<ServerCheck>();
        check.SettingHost = content.SettingHost;
        check.ResourceBaseUrl = content.ResourceBaseUrl;
        check.Info = Line("Info");
        check.Tips = Line("Tips");
        check.AppVersionLine = Line("AppVersion");
        check.ResVersionLine = Line("ResVersion");
        check.Report = line => stdout.WriteLine("Player: " + line);
        return check;
    }

    /// <summary>Why a screenshot cannot be written at <paramref name="path"/>, checked before any frame runs; null when it can.</summary>
    private static string? ScreenshotProblem(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            return "it is a folder";
        }

        if (FileInTheWay(Path.GetDirectoryName(full)!) is { } above)
        {
            return $"{above} is a file, not a folder";
        }

        // Opened for writing (its folder made, as the renderer does) and removed again unless it was
        // there: the only sure test of permissions.
        var existed = File.Exists(full);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }

            if (!existed)
            {
                File.Delete(full);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e is UnauthorizedAccessException ? "permission denied" : e.Message;
        }
    }

    /// <summary>Frames a script wait or a text shot may take: <see cref="WAIT_FRAMES_VARIABLE"/>, else 2 minutes at 60 frames a second.</summary>
    private static int WaitFrames(TextWriter stderr)
    {
        var value = Environment.GetEnvironmentVariable(WAIT_FRAMES_VARIABLE);
        if (string.IsNullOrEmpty(value))
        {
            return PlayerScriptRunner.MAX_WAIT_FRAMES;
        }

        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0)
        {
            return frames;
        }

        stderr.WriteLine($"Player: warning: {WAIT_FRAMES_VARIABLE}={value} is not a frame count above 0; using {PlayerScriptRunner.MAX_WAIT_FRAMES}.");
        return PlayerScriptRunner.MAX_WAIT_FRAMES;
    }

    /// <summary>The path itself or the first folder above it that is a file, or null: a folder cannot be made there.</summary>
    private static string? FileInTheWay(string path)
    {
        for (var at = path; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (File.Exists(at))
            {
                return at;
            }
        }

        return null;
    }

    private static void ResetFolders(AppFolders folders, TextWriter stdout)
    {
        // Deletes both folders with all their content, so it has to run before the engine runtime
        // is built on them. An empty or missing path is skipped, which makes a reset on a first
        // start harmless.
        foreach (var folder in new[] { folders.PersistentDataPath, folders.TemporaryCachePath })
        {
            if (folder.Length > 0 && Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
                stdout.WriteLine("Player: removed " + folder);
            }
        }
    }
}
