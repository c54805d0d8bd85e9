using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;

namespace FrameBudget;

/// <summary>A start run's frames as its process wrote them: step ticks, bytes allocated, phase and main-thread I/O per frame.</summary>
public sealed class StartRunResult
{
    private readonly List<(long Ticks, long Bytes, int Phase, FrameIo Io)> m_frames = new();

    public string Failure { get; private set; } = string.Empty;

    public string Question { get; private set; } = string.Empty;

    public string GameText { get; private set; } = string.Empty;

    public long DownloadedBytes { get; private set; }

    public FrameStats Whole => FrameStats.Of(m_frames.ConvertAll(f => f.Ticks));

    /// <summary>Each frame's step in stopwatch ticks and its phase, in frame order.</summary>
    public IEnumerable<(long Ticks, int Phase)> Steps => m_frames.Select(f => (f.Ticks, f.Phase));

    /// <summary>The phases in the order the run first reached them.</summary>
    public IEnumerable<int> PhaseOrder => m_frames.Select(f => f.Phase).Distinct();

    public FrameStats Of(int phase) => FrameStats.Of(m_frames.Where(f => f.Phase == phase).Select(f => f.Ticks).ToList());

    public long MostAllocated(int phase) => m_frames.Where(f => f.Phase == phase).Max(f => f.Bytes);

    /// <summary>Bytes the second half of a phase's frames allocated together (its steady state once warm).</summary>
    public long SteadyAllocated(int phase)
    {
        var frames = m_frames.Where(f => f.Phase == phase).ToList();
        return frames.Skip(frames.Count / 2).Sum(f => f.Bytes);
    }

    /// <summary>
    /// A phase's frames in which the main thread made read or write system calls, how many of them ran no garbage
    /// collection, the reads and writes, and their bytes.
    /// </summary>
    public (int Frames, int WithoutCollection, long Reads, long Writes, long BytesRead, long BytesWritten) Io(int phase)
    {
        var frames = m_frames.Where(f => f.Phase == phase && f.Io.Calls > 0).Select(f => f.Io).ToList();
        return (frames.Count, frames.Count(f => f.Collections == 0), frames.Sum(f => f.Reads), frames.Sum(f => f.Writes),
            frames.Sum(f => f.BytesRead), frames.Sum(f => f.BytesWritten));
    }

    public IEnumerable<(int Frame, long Ticks, int Phase)> Longest(int count) =>
        m_frames.Select((f, i) => (i, f.Ticks, f.Phase)).OrderByDescending(f => f.Ticks).Take(count);

    public static void Write(string path, StartRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        using var writer = new StreamWriter(path);
        writer.WriteLine("failure\t" + Flat(run.Failure));
        writer.WriteLine("question\t" + Flat(run.Question));
        writer.WriteLine("game\t" + Flat(run.GameText));
        writer.WriteLine("downloaded\t" + run.DownloadedBytes.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < run.Ticks.Count; i++)
        {
            var io = run.Io[i];
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{run.Ticks[i]}\t{run.Allocated[i]}\t{run.Phases[i]}\t{io.Reads}\t{io.Writes}\t{io.BytesRead}\t{io.BytesWritten}\t{io.Collections}"));
        }
    }

    public static StartRunResult Read(string path, int exitCode)
    {
        var result = new StartRunResult();
        if (!File.Exists(path))
        {
            result.Failure = "the start run's process ended with " + exitCode.ToString(CultureInfo.InvariantCulture) + " and wrote no frames";
            return result;
        }

        foreach (var line in File.ReadLines(path))
        {
            var parts = line.Split('\t');
            switch (parts[0])
            {
                case "failure": result.Failure = parts[1]; break;
                case "question": result.Question = parts[1]; break;
                case "game": result.GameText = parts[1]; break;
                case "downloaded": result.DownloadedBytes = long.Parse(parts[1], CultureInfo.InvariantCulture); break;
                default:
                    result.m_frames.Add((Long(parts[0]), Long(parts[1]), int.Parse(parts[2], CultureInfo.InvariantCulture),
                        new FrameIo(Long(parts[3]), Long(parts[4]), Long(parts[5]), Long(parts[6]), int.Parse(parts[7], CultureInfo.InvariantCulture))));
                    break;
            }
        }

        if (result.Failure.Length == 0 && exitCode != 0)
        {
            result.Failure = "the start run's process ended with " + exitCode.ToString(CultureInfo.InvariantCulture);
        }

        return result;
    }

    private static long Long(string text) => long.Parse(text, CultureInfo.InvariantCulture);

    private static string Flat(string text) => text.Replace('\t', ' ').Replace('\n', ' ');
}
