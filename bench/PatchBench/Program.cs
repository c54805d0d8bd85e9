/*
 * Command-line bench with three commands: make builds the corpus, run times the patch download
 * state over it, and calibrate measures how many frames a tiny file costs. Main parses the options
 * and hands over to Corpus.Make, Run or Calibrate. Run steps the headless host and the state
 * machine in turn until an event handler reports that the state was left or failed, gathering
 * timings on the way, and can then check the results with Verify. Calibrate bypasses the state
 * machine and drives a ResDownloader directly. The exit code is 0 for success, 1 for a failed run
 * and 2 for wrong usage.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Threading;
using Engine.Checksums;
using Engine.Hosting;
using ResourcesPacker.Datas;
using ResourcesPacker.Download;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;
using ResourcesPacker.StateMachines.States;
using ResourcesPacker.Utilities;


namespace PatchBench;

/// <summary>
/// Runs the patch download state (size query, question answered yes, download, CRC, move, extraction) over a
/// generated patch in the headless loop and prints "seconds=S frames=N plain=N plain_frames=N longest_step_ms=X
/// longest_in=SUBSTATE@FRAME longest_steady_ms=X already=B asked=B ok=0|1" (plain_frames: from the first plain file's
/// finish to the last one's; the steady figure leaves out frames that change the sub-state, such as queueing every
/// request at the start). "calibrate" fetches a one-byte plain file alone, five times, and prints the frames each took
/// (the frame rules' cost of one file when the network costs nothing).
/// </summary>
public static class Program
{
    private const string USAGE =
        "usage: PatchBench make --out WWW\n"
        + "       PatchBench make --out WWW --shape live\n"
        + "       PatchBench run --www WWW --url BASE --work DIR [--state webrequest|thread] [--fps 60|0] [--kill-after-bytes N] [--verify] [--set KEY=VALUE ...]\n"
        + "       PatchBench calibrate --url BASE --work DIR [--state webrequest|thread] [--set KEY=VALUE ...]";

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(USAGE);
            return 2;
        }

        string? www = null;
        string? url = null;
        string? work = null;
        var state = "webrequest";
        var fps = 60;
        // Negative means no kill; 0 is a real limit that is met as soon as a downloader exists.
        var killAfter = -1L;
        var verify = false;
        var shape = "small-files";
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i < args.Length; i++)
        {
            // Null when the option is the last argument. The options that need a path or URL then
            // stay null and end in the usage text, while the numeric ones parse "x" and throw a
            // FormatException.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--out" or "--www": www = value; i++; break;
                case "--url": url = value; i++; break;
                case "--work": work = value; i++; break;
                case "--state": state = value ?? string.Empty; i++; break;
                case "--fps": fps = int.Parse(value ?? "x", CultureInfo.InvariantCulture); i++; break;
                case "--kill-after-bytes": killAfter = long.Parse(value ?? "x", CultureInfo.InvariantCulture); i++; break;
                case "--verify": verify = true; break;
                case "--shape": shape = value ?? string.Empty; i++; break;
                // The '=' must not come first, so the key is never empty; "=x" falls through to
                // the usage text. The split is at the first '=': "A=b=c" sets A to "b=c", and "A="
                // sets it to an empty string. A repeated key keeps its last value.
                case "--set" when value is not null && value.IndexOf('=', StringComparison.Ordinal) > 0:
                    settings[value[..value.IndexOf('=', StringComparison.Ordinal)]] = value[(value.IndexOf('=', StringComparison.Ordinal) + 1)..];
                    i++;
                    break;
                default:
                    Console.Error.WriteLine(USAGE);
                    return 2;
            }
        }

        // "is X or Y" is a single pattern, so the command and folder tests apply to both shapes.
        // An unknown shape falls through to the check for run below, which prints the usage text.
        if (args[0] == "make" && www is not null && shape is "small-files" or "live")
        {
            Directory.CreateDirectory(www);
            Corpus.Make(Path.GetFullPath(www), shape == "live");
            return 0;
        }

        if (args[0] == "calibrate" && url is not null && work is not null && state is "webrequest" or "thread")
        {
            return Calibrate(url, Path.GetFullPath(work), state, settings);
        }

        if (args[0] != "run" || www is null || url is null || work is null || (state != "webrequest" && state != "thread"))
        {
            Console.Error.WriteLine(USAGE);
            return 2;
        }

        return Run(Path.GetFullPath(www), url, Path.GetFullPath(work), state, fps, killAfter, verify, settings);
    }

    private static int Run(string www, string url, string work, string state, int fps, long killAfter, bool verify, Dictionary<string, string> settings)
    {
        // A rate of 60 gives a fixed delta of 1/60 s paced on the wall clock. Zero or less gives a
        // delta of 0 and runs the frames uncapped.
        using var host = new HeadlessHost(fps > 0 ? 1f / fps : 0f, work, pacing: fps > 0 ? FramePacing.WallClock : FramePacing.Uncapped);
        host.Runtime.Folders.EnsureWritableFolders();
        host.Runtime.App.Settings[PatchDownloadSettings.DOWNLOAD_STATE_SETTING] = state;
        // Applied after the state choice, so a --set of the same key wins over --state.
        foreach (var (key, value) in settings)
        {
            host.Runtime.App.Settings[key] = value;
        }

        ResourcesPacker.Logger.Logger.Init();
        var catalog = ResPatchCatalog.FromBytes(File.ReadAllBytes(Path.Combine(www, Corpus.CATALOG)));

        // These two flags are set by the event handler below and are what ends the frame loop.
        var left = false;
        var failed = false;
        // Stays -1 in the printed result if the download question never came up.
        long asked = -1;
        ResPatchEventSystem.Init();
        // Registered before the state is entered, so that events raised on entry are seen as well.
        ResPatchEventSystem.Instance!.RegisterEvent((s, op, p1, p2, _) =>
        {
            switch (op)
            {
                case OperationType.DownloadUpdateRes:
                    asked = p1.LongValue;
                    // Answers the size question at once, since no player is there to confirm it.
                    p2.AlterActionValue?.Invoke(AlertResultType.Confirm);
                    break;
                case OperationType.HasError or OperationType.DiskSpaceFull:
                    failed = true;
                    break;
                // Leaving the download state counts as its completion; the exit of another state
                // is ignored.
                case OperationType.ExistState when s == ResPatchStateType.DownloadPatchResState:
                    left = true;
                    break;
            }
        });

        // The download state alone, as the flow runs it after the version diff.
        using var machine = new ResPatchStateMachine();
        machine.Dispose();
        var download = new DownloadPatchResState(machine, 0.5f, 1f);
        machine.RegisterState(download);
        machine.Context.ResPatchURLs = [url];
        // Has to be filled before ChangeState below, which starts the state on this list.
        machine.Context.PrepareDownloadFiles.AddRange(Corpus.DownloadList(catalog));

        var clock = host.Pacer;
        machine.ChangeState(ResPatchStateType.DownloadPatchResState);
        var longest = 0.0;
        var longestIn = DownloadPatchResState.DownloadStateType.None;
        var longestFrame = 0L;
        var steady = 0.0;
        IDownloader? tapped = null;
        var plain = 0;
        var plainFirst = -1L;
        var plainLast = -1L;
        while (!left && !failed)
        {
            // Stepping the host comes before the clock is read, so the wait for the next frame is
            // not counted in the step time.
            host.Step();
            var dt = host.Runtime.Time.UnscaledDeltaTime;
            var before = clock.Elapsed.TotalSeconds;
            // Kept from before the update, so that a step which changes the sub-state can be told
            // apart and is charged to the sub-state it began in.
            var stepState = download.State;
            machine.OnUpdate(dt);
            var step = clock.Elapsed.TotalSeconds - before;
            // A step that starts in Downloading and ends in Extracting can raise the longest
            // figure but not the steady one. The "or" belongs to the pattern, so the equality test
            // covers both sub-states.
            if (stepState == download.State && stepState is DownloadPatchResState.DownloadStateType.Downloading or DownloadPatchResState.DownloadStateType.Extracting)
            {
                steady = Math.Max(steady, step);
            }

            // The strict comparison keeps the earliest frame when two steps take equally long.
            if (step > longest)
            {
                longest = step;
                longestIn = stepState;
                longestFrame = clock.Frames;
            }

            // The state subscribes afresh when it begins a download; a tap added after that frame sees every finish.
            if (download.State == DownloadPatchResState.DownloadStateType.Downloading && download.Downloader is { } current && current != tapped)
            {
                // Remembering the downloader prevents a second subscription on the next frame,
                // which would count each finish twice. A new downloader gets its own tap and adds
                // to the same counters.
                tapped = current;
                current.OnFinished += (file, ok, _) =>
                {
                    if (ok && !file.IsCompressed)
                    {
                        plain++;
                        // Set once, at the first finish. With a first finish at frame 40 and a
                        // last at 1240, plain_frames prints 1200; with no finish both marks stay
                        // at -1 and it prints 0.
                        plainFirst = plainFirst < 0 ? clock.Frames : plainFirst;
                        plainLast = clock.Frames;
                    }
                };
            }

            // Bytes already there from an earlier run are subtracted, so the limit applies to this
            // run: with 30 MB present and a limit of 80 MB, the kill comes at 110 MB.
            if (killAfter >= 0 && download.Downloader is { } d && d.DownloadedSize - download.HasDownloadedSize >= killAfter)
            {
                // A real kill: no clean-up, partial files stay as a crash leaves them.
                Process.GetCurrentProcess().Kill();
            }
        }

        // Time and frames are taken before Verify, so its CRC pass over the files does not count
        // in the result.
        var seconds = clock.Elapsed.TotalSeconds;
        var frames = clock.Frames;
        // The check runs only if it was asked for and the state was left without an error.
        var ok = left && !failed && (!verify || Verify(catalog, host.Runtime.Folders.PersistentDataPath));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"seconds={seconds:0.000} frames={frames} plain={plain} plain_frames={Math.Max(0, plainLast - plainFirst)} longest_step_ms={longest * 1000:0.00} longest_in={longestIn}@{longestFrame} longest_steady_ms={steady * 1000:0.00} already={download.HasDownloadedSize} asked={asked} ok={(ok ? 1 : 0)}"));
        ResPatchEventSystem.DestroyInstance();
        ResourcesPacker.Logger.Logger.Dispose();
        return ok ? 0 : 1;
    }

    // One slot, one-byte files back to back: the frames each holds the slot when the network costs nothing.
    private static int Calibrate(string url, string work, string state, Dictionary<string, string> settings)
    {
        using var host = new HeadlessHost(1f / 60, work, pacing: FramePacing.WallClock);
        host.Runtime.Folders.EnsureWritableFolders();
        host.Runtime.App.Settings[PatchDownloadSettings.DOWNLOAD_STATE_SETTING] = state;
        foreach (var (key, value) in settings)
        {
            host.Runtime.App.Settings[key] = value;
        }

        // Set after the --set values, so the calibration keeps to one download at a time whatever
        // the command line says.
        host.Runtime.App.Settings[PatchDownloadSettings.CONCURRENCY_SETTING] = "1";
        ResourcesPacker.Logger.Logger.Init();
        XDownloadSystem.DownloadSystem.MaxDownloadCount = 1;
        var files = new List<IFileInfo>();
        for (var i = 0; i < Corpus.ONE_BYTE_FILES; i++)
        {
            // The one-byte files are not in the catalog, so their records are made here. The CRC
            // comes from the same array that Make writes to disk.
            files.Add(new ResInfo { FilePath = Corpus.OneBytePath(i), Size = 1, RawSize = 1, Hash = Crc32.Append(0, Corpus.OneByte) });
        }

        // Frames per file for three runs, the middle of which is reported.
        var perFile = new double[3];
        for (var run = 0; run < perFile.Length; run++)
        {
            foreach (var file in files)
            {
                // Removes the copies left by the previous run, so that each run has to fetch the
                // files again.
                Utils.DeleteFile(Path.Combine(host.Runtime.Folders.PersistentDataPath, file.FilePath));
            }

            using var downloader = new ResDownloader([url]);
            var framesBefore = host.FramesRun;
            host.Pacer.Restart();
            var ok = 0;
            // Counts successes alone, so one failed file makes the comparison after the loop fail
            // the whole calibration.
            downloader.OnFinished += (_, success, _) => ok += success ? 1 : 0;
            downloader.Download(files);
            while (!downloader.IsDone)
            {
                // The host advances one frame per downloader update, which is what makes the frame
                // count a measure of the downloader's own steps.
                host.Step();
                downloader.OnUpdate(host.FrameDelta);
            }

            if (ok != files.Count)
            {
                Console.Error.WriteLine("calibration downloads failed");
                return 1;
            }

            // The first frame only starts the first file.
            perFile[run] = (double)(host.FramesRun - framesBefore - 1) / files.Count;
        }

        // Sorting puts the median at index 1, so one slow run does not shift the result: 3.10,
        // 2.00 and 2.05 print 2.05. A run of 41 frames over 20 files yields (41 - 1) / 20 = 2.00.
        Array.Sort(perFile);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames_per_file={perFile[1]:0.00}"));
        ResourcesPacker.Logger.Logger.Dispose();
        return 0;
    }

    // Every file of the catalog in the data folder with its CRC-32.
    private static bool Verify(ResPatchCatalog catalog, string data)
    {
        // The list covers the plain files and the entries unpacked from packages, so this checks
        // extraction as well as download; the zips themselves are not looked at. It stops at the
        // first bad file, and a null list passes.
        foreach (var file in catalog.ResInfoList ?? [])
        {
            var path = Path.Combine(data, file.FilePath);
            if (!File.Exists(path) || Utils.GetFileCrc32(path) != file.Hash)
            {
                Console.Error.WriteLine("missing or damaged: " + file.FilePath);
                return false;
            }
        }

        return true;
    }
}
