using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading;
using Engine.Logging;
using Launcher.Tests.Fixtures;
using ResourcesPacker.Managers;

namespace Launcher.Tests.KillSweep;

/// <summary>
/// One start of the app in this process, headless, with its folders under a root that outlives it: the patch
/// flow from the launch scene to the game, every question confirmed (or stopping at the first), then every child
/// package the game can ask for, so the tags file is written too. It can SIGKILL
/// itself at a frame (between two frames, workers mid-way included), at the k-th file system event under the
/// root, or at the first event on a file whose name ends with a given text (from the watcher's thread, so in
/// the middle of whatever the flow was doing).
/// </summary>
internal static class PatchChild
{
    public const string ARGUMENT = "kill-child";

    public const int EXIT_GAME = 0;
    public const int EXIT_BAD_ARGUMENTS = 2;
    public const int EXIT_QUESTION = 10;
    public const int EXIT_HALTED = 11;
    public const int EXIT_TIMEOUT = 12;

    // The game of the version the server holds: v2's code, or v1's when the CDN went back to v1.
    public const string GAME_ENTERED = "GamePlay: creation entry, code ";

    private static int s_events;
    private static bool s_trace;

    public static int Run(string[] args)
    {
        if (Value(args, "--app") is not { } app || Value(args, "--server") is not { } server || Value(args, "--root") is not { } root
            || !Number(args, "--kill-at-frame", out var killFrame) || !Number(args, "--kill-at-event", out var killEvent))
        {
            Console.Error.WriteLine("usage: " + ARGUMENT + " --app APK --server URL --root DIR [--kill-at-frame N] [--kill-at-event K] [--kill-on-file SUFFIX] [--stop-at-question] [--trace-events] [--game-code N]");
            return EXIT_BAD_ARGUMENTS;
        }

        var entered = GAME_ENTERED + (Value(args, "--game-code") ?? "2");
        var killOnFile = Value(args, "--kill-on-file");
        var confirm = Array.IndexOf(args, "--stop-at-question") < 0;
        s_trace = Array.IndexOf(args, "--trace-events") >= 0;
        Directory.CreateDirectory(root);
        using var watcher = new FileSystemWatcher(root)
        {
            IncludeSubdirectories = true,
            InternalBufferSize = 64 * 1024,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        FileSystemEventHandler onEvent = (_, e) => Seen(e.ChangeType, Path.GetRelativePath(root, e.FullPath), killEvent, killOnFile);
        watcher.Created += onEvent;
        watcher.Changed += onEvent;
        watcher.Deleted += onEvent;
        watcher.Renamed += (_, e) => Seen(e.ChangeType, Path.GetRelativePath(root, e.OldFullPath) + " -> " + Path.GetRelativePath(root, e.FullPath), killEvent, killOnFile);
        watcher.EnableRaisingEvents = true;

        var world = new GameWorld(app, null, root);
        var asked = false;
        var inGame = false;
        var pending = 0;
        var failed = false;
        world.StartPatchFlow(server, confirm, (state, operation, asks) =>
        {
            Console.WriteLine("frame " + world.Host.FramesRun.ToString(CultureInfo.InvariantCulture) + " " + state + " " + operation);
            if (asks)
            {
                asked = true;
                Console.WriteLine("question");
            }
        });

        var data = world.Host.Runtime.Folders.PersistentDataPath;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (killFrame >= 0 && world.Host.FramesRun >= killFrame)
            {
                Die("at frame " + world.Host.FramesRun.ToString(CultureInfo.InvariantCulture));
            }

            if (!inGame && world.Logged(entered))
            {
                // The game is in: the child packages complete the install, writing the tags file as each lands.
                inGame = true;
                Console.WriteLine("frame " + world.Host.FramesRun.ToString(CultureInfo.InvariantCulture) + " game");
                var manager = ResPatchManager.Instance!;
                foreach (var tag in manager.GetValidPackageTags().Where(t => !manager.HasDownloadedPkgTag(t)))
                {
                    pending++;
                    manager.DownloadChildPackage(tag, ok =>
                    {
                        pending--;
                        failed |= !ok;
                        Console.WriteLine("frame " + world.Host.FramesRun.ToString(CultureInfo.InvariantCulture) + " package " + tag.ToString(CultureInfo.InvariantCulture) + (ok ? " installed" : " failed"));
                    }, null);
                }
            }

            if (inGame && failed)
            {
                return EXIT_HALTED;
            }

            if (inGame && pending == 0)
            {
                // Let the watcher catch up before the count is read.
                Thread.Sleep(200);
                Console.WriteLine("frame " + world.Host.FramesRun.ToString(CultureInfo.InvariantCulture) + " installed");
                Console.WriteLine("events " + Volatile.Read(ref s_events).ToString(CultureInfo.InvariantCulture));
                foreach (var entry in world.Log.Entries.Where(e => e.Level == LogLevel.Exception))
                {
                    Console.WriteLine("exception " + entry.Message.Split('\n')[0]);
                }

                return EXIT_GAME;
            }

            if (asked && !confirm)
            {
                return EXIT_QUESTION;
            }

            if (Directory.Exists(data) && Directory.EnumerateFiles(data, "patch_error_*.log").FirstOrDefault() is { } error)
            {
                Console.WriteLine("halted: " + File.ReadLines(error).FirstOrDefault());
                return EXIT_HALTED;
            }

            world.Host.Step();
            Thread.Sleep(1);
        }

        Console.WriteLine("timeout at frame " + world.Host.FramesRun.ToString(CultureInfo.InvariantCulture));
        return EXIT_TIMEOUT;
    }

    private static void Seen(WatcherChangeTypes change, string what, int killEvent, string? killOnFile)
    {
        var count = Interlocked.Increment(ref s_events);
        if (s_trace)
        {
            Console.WriteLine("event " + count.ToString(CultureInfo.InvariantCulture) + " " + change + " " + what);
        }

        if (count == killEvent || (killOnFile is not null && what.EndsWith(killOnFile, StringComparison.Ordinal)))
        {
            Die("at event " + count.ToString(CultureInfo.InvariantCulture) + " " + change + " " + what);
        }
    }

    private static void Die(string where)
    {
        Console.WriteLine("killed " + where);

        // SIGKILL: no finally block, flush or dispose runs, on any thread.
        Process.GetCurrentProcess().Kill();
        Thread.Sleep(Timeout.Infinite);
    }

    private static string? Value(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static bool Number(string[] args, string name, out int value)
    {
        value = -1;
        return Value(args, name) is not { } text || int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
