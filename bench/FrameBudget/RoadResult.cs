/*
 * Carries the measurements of one run through a tab-separated text file, from the process that
 * took them to the one that reports on them. Write puts four named rows first, then one row of
 * five numbers per frame; Read restores the same values and turns a missing file or a nonzero exit
 * code into a failure text. The frames stay in one list in run order, and each statistic is worked
 * out from that list when asked for.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;

namespace FrameBudget;

/// <summary>A road's frames as its process wrote them: step ticks, bytes allocated and phase per frame.</summary>
public sealed class RoadResult
{
    private readonly List<(long Ticks, long Bytes, int Phase, long IoCalls, long IoBytes)> m_frames = new();

    public string Failure { get; private set; } = string.Empty;

    public string Question { get; private set; } = string.Empty;

    public string GameText { get; private set; } = string.Empty;

    public long DownloadedBytes { get; private set; }

    public FrameStats Whole => FrameStats.Of(m_frames.ConvertAll(f => f.Ticks));

    /// <summary>The phases in the order the road first reached them.</summary>
    public IEnumerable<int> PhaseOrder => m_frames.Select(f => f.Phase).Distinct();

    public FrameStats Of(int phase) => FrameStats.Of(m_frames.Where(f => f.Phase == phase).Select(f => f.Ticks).ToList());

    /// <summary>
    /// The phase must have at least one frame, as those from PhaseOrder do, because Max throws on
    /// an empty sequence.
    /// </summary>
    public long MostAllocated(int phase) => m_frames.Where(f => f.Phase == phase).Max(f => f.Bytes);

    /// <summary>Bytes the second half of a phase's frames allocated together (its steady state once warm).</summary>
    public long SteadyAllocated(int phase)
    {
        var frames = m_frames.Where(f => f.Phase == phase).ToList();
        // The half rounds down, so a middle frame counts as steady: of 5 frames, 2 are skipped and
        // 3 summed.
        return frames.Skip(frames.Count / 2).Sum(f => f.Bytes);
    }

    /// <summary>A phase's frames in which the main thread made read or write system calls, those calls, and their bytes.</summary>
    public (int Frames, long Calls, long Bytes) Io(int phase)
    {
        var frames = m_frames.Where(f => f.Phase == phase && f.IoCalls > 0).ToList();
        return (frames.Count, frames.Sum(f => f.IoCalls), frames.Sum(f => f.IoBytes));
    }

    /// <summary>
    /// Frames are numbered before the sort, so Frame is the zero-based position in the whole run,
    /// not within its phase. The sort is stable, so equal times stay in run order.
    /// </summary>
    public IEnumerable<(int Frame, long Ticks, int Phase)> Longest(int count) =>
        m_frames.Select((f, i) => (i, f.Ticks, f.Phase)).OrderByDescending(f => f.Ticks).Take(count);

    public static void Write(string path, RoadRun road)
    {
        ArgumentNullException.ThrowIfNull(road);
        using var writer = new StreamWriter(path);
        writer.WriteLine("failure\t" + Flat(road.Failure));
        writer.WriteLine("question\t" + Flat(road.Question));
        writer.WriteLine("game\t" + Flat(road.GameText));
        writer.WriteLine("downloaded\t" + road.DownloadedBytes.ToString(CultureInfo.InvariantCulture));
        // Ticks sets the number of rows, so Allocated, Phases and Io must have an entry at each of
        // its indexes.
        for (var i = 0; i < road.Ticks.Count; i++)
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{road.Ticks[i]}\t{road.Allocated[i]}\t{road.Phases[i]}\t{road.Io[i].Calls}\t{road.Io[i].Bytes}"));
        }
    }

    public static RoadResult Read(string path, int exitCode)
    {
        var result = new RoadResult();
        if (!File.Exists(path))
        {
            result.Failure = "the road's process ended with " + exitCode.ToString(CultureInfo.InvariantCulture) + " and wrote no frames";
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
                // A frame row starts with a number, so it matches none of the keys above.
                default:
                    result.m_frames.Add((long.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture),
                        long.Parse(parts[3], CultureInfo.InvariantCulture), long.Parse(parts[4], CultureInfo.InvariantCulture)));
                    break;
            }
        }

        // A failure the run wrote itself is kept, and the exit code only fills in when there is
        // none.
        if (result.Failure.Length == 0 && exitCode != 0)
        {
            result.Failure = "the road's process ended with " + exitCode.ToString(CultureInfo.InvariantCulture);
        }

        return result;
    }

    /// <summary>
    /// Tab separates fields and newline ends a row, so either one inside a text would break the
    /// layout Read expects.
    /// </summary>
    private static string Flat(string text) => text.Replace('\t', ' ').Replace('\n', ' ');
}
