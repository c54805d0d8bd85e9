/*
 * Measures how long the download system takes over a list of files. Main reads the options and
 * hands them to Run, which has Read turn the list into download parameters, starts them together
 * and steps the headless host until each has reported its end. The callbacks count finished, ok
 * and failed; these counters end the loop, fill the printed line and decide the exit code.
 * Concurrency and state factory are static settings of DownloadSystem, put in place before Run
 * takes the instance.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Threading;
using Engine.Hosting;
using XDownloadSystem;
using XDownloadSystem.DownloadState;


namespace DownloadBench;

/// <summary>
/// Drives a download system through the headless engine loop over a list of files and prints
/// "files=N ok=N failed=N seconds=S"; exits 0 only when every file arrived intact.
/// </summary>
public static class Program
{
    private const string USAGE = "usage: DownloadBench --list FILE --out DIR [--concurrency N] [--fps 60|0] [--state webrequest|thread] [--group-parts N]";

    public static int Main(string[] args)
    {
        string? list = null;
        string? output = null;
        var concurrency = 5;
        var fps = 60;
        var state = "webrequest";
        var groupParts = 0;
        for (var i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument; a missing list, output or state is then
            // turned away by the check after the loop.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--list": list = value; i++; break;
                case "--out": output = value; i++; break;
                case "--concurrency": concurrency = int.Parse(value!, CultureInfo.InvariantCulture); i++; break;
                case "--fps": fps = int.Parse(value!, CultureInfo.InvariantCulture); i++; break;
                case "--state": state = value!; i++; break;
                case "--group-parts": groupParts = int.Parse(value!, CultureInfo.InvariantCulture); i++; break;
                default:
                    Console.Error.WriteLine(USAGE);
                    return 2;
            }
        }

        if (list is null || output is null || (state != "webrequest" && state != "thread"))
        {
            Console.Error.WriteLine(USAGE);
            return 2;
        }

        // Read compares targets with this folder as a string prefix, so it has to be absolute like
        // they are.
        return Run(list, Path.GetFullPath(output), concurrency, fps, state, groupParts);
    }

    private static int Run(string listFile, string output, int concurrency, int fps, string state, int groupParts)
    {
        Directory.CreateDirectory(output);
        // The engine's folders sit beside the output so the final move is a rename.
        var sandbox = Path.Combine(output, ".downloadbench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        // 60 gives steps of 1/60 s paced by the clock. 0 gives a step of zero without pacing, so
        // the frame rate does not limit the downloads.
        var frameDelta = fps > 0 ? 1f / fps : 0f;
        using var host = new HeadlessHost(frameDelta, sandbox, pacing: fps > 0 ? FramePacing.WallClock : FramePacing.Uncapped);
        host.Runtime.Folders.EnsureWritableFolders();
        DownloadSystem.MaxDownloadCount = concurrency;
        if (state == "thread")
        {
            DownloadSystem.DefaultStateFactory = static () => new ThreadDownloadState();
        }

        // The process-wide system, driven by its hidden hook in every engine frame (groups' parts run there too).
        var system = DownloadSystem.Instance!;

        var entries = Read(listFile, output, groupParts);
        var finished = 0;
        var ok = 0;
        var failed = 0;
        // The handlers are attached before Download is called, so an early end is counted too.
        // Parts get no handler here: a file fetched in parts counts once.
        foreach (var p in entries)
        {
            p.OnFinished += (parameter, code, message) =>
            {
                finished++;
                // A reported success still needs a file of the right length on disk, or it counts
                // as failed.
                if (code == ErrorCode.Success && Intact(parameter))
                {
                    ok++;
                }
                else
                {
                    failed++;
                    Console.Error.WriteLine(parameter.SavedPath + ": " + code + " " + message);
                }
            };
        }

        system.Download(entries);
        while (finished < entries.Count)
        {
            host.Step();
        }

        // Time and frames are read before the teardown, which is therefore not measured.
        var seconds = host.Pacer.Elapsed.TotalSeconds;
        var frames = host.Pacer.Frames;
        DownloadSystem.DestroyInstance();
        // A sandbox that cannot be deleted does not change the result of the run.
        try
        {
            Directory.Delete(sandbox, recursive: true);
        }
        catch (IOException)
        {
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"files={entries.Count} ok={ok} failed={failed} seconds={seconds:0.000} frames={frames}"));
        return failed == 0 && ok == entries.Count ? 0 : 1;
    }

    /// <summary>Lines of "URL[|MIRROR...] TAB relative path TAB size TAB CRC-32 in decimal (may be empty)".</summary>
    private static List<DownloadParameter> Read(string listFile, string output, int groupParts)
    {
        var result = new List<DownloadParameter>();
        foreach (var line in File.ReadLines(listFile))
        {
            if (line.Length == 0)
            {
                continue;
            }

            var cells = line.Split('\t');
            var relative = cells[1].Replace('\\', '/');
            // Resolving the path first makes a ".." show its real target. The separator in the
            // prefix below keeps a sibling folder out: "/tmp/out2/a" starts with "/tmp/out" but
            // not with "/tmp/out/".
            var saved = Path.GetFullPath(Path.Combine(output, relative));
            if (!saved.StartsWith(output + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                throw new InvalidDataException("path leaves the output folder: " + relative);
            }

            var size = long.Parse(cells[2], CultureInfo.InvariantCulture);
            // The CRC column may be missing or blank; the parameter then carries no hash check,
            // and the length test in Intact is what remains.
            var crc = cells.Length > 3 ? cells[3].Trim() : string.Empty;
            var p = new DownloadParameter
            {
                URLs = cells[0].Split('|'),
                SavedName = "bench/" + relative,
                SavedPath = saved,
                FileSize = size,
                RetryCount = 3,
                HashCheck = crc.Length > 0 ? HashCheckParameter.Crc32Check(crc) : default,
            };
            // With fewer bytes than parts, partSize would be zero, so such a file is fetched
            // whole, as it is for 0 or 1 part.
            if (groupParts > 1 && size >= groupParts)
            {
                p.ChildDownloadParameters = new List<ChildDownloadParameter>(groupParts);
                var partSize = size / groupParts;
                for (var i = 0; i < groupParts; i++)
                {
                    var begin = i * partSize;
                    // Both ends of a range are inclusive and the last part takes the remainder: 10
                    // bytes in 3 parts give 0-2, 3-5 and 6-9, with sizes 3, 3 and 4.
                    var end = i == groupParts - 1 ? size - 1 : begin + partSize - 1;
                    p.ChildDownloadParameters.Add(new ChildDownloadParameter { Index = i, DownloadRange = new XDownloadSystem.Range(begin, end), FileSize = end - begin + 1 });
                }
            }

            result.Add(p);
        }

        return result;
    }

    /// <summary>The engine checked the CRC when one was given; without one the size must match.</summary>
    private static bool Intact(DownloadParameter p)
    {
        // The length is compared with or without a CRC. Exists is asked first because Length
        // throws for a missing file.
        var info = new FileInfo(p.SavedPath!);
        return info.Exists && info.Length == p.FileSize;
    }
}
