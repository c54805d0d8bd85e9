using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;

namespace Launcher.Tests.KillSweep;

/// <summary>Where a swept start is killed: the child's flag and its value.</summary>
internal readonly record struct KillPoint(string Flag, string Value)
{
    // The publishing writes of the install, each killed as its temporary file appears (in the middle of the write)
    // and right after the rename that publishes it; and the first patch archive as it lands in the staging folder,
    // between its download and its extraction.
    private static readonly string[] s_namedFiles =
    [
        "app.ver.tmp", "res_patch_catalog.bin.tmp", "record_tags.bin.tmp", "/app.ver", "/res_patch_catalog.bin", "/record_tags.bin",
        STAGED_ARCHIVE,
    ];

    /// <summary>
    /// A frame or event point at the same share of <paramref name="run"/>'s road as of the clean run's, when the run
    /// went the whole road and that share is earlier; null for named points and otherwise.
    /// </summary>
    public KillPoint? ScaledTo(int firstFrame, ChildRun clean, ChildRun run)
    {
        if (Flag == "--kill-on-file")
        {
            return null;
        }

        var at = long.Parse(Value, CultureInfo.InvariantCulture);
        long scaled = Flag switch
        {
            "--kill-at-frame" when clean.InstalledFrame > firstFrame && run.InstalledFrame > 0 =>
                firstFrame + ((at - firstFrame) * (run.InstalledFrame - firstFrame) / (clean.InstalledFrame - firstFrame)),
            "--kill-at-event" when clean.Events > 0 && run.Events > 0 => Math.Max(1, at * run.Events / clean.Events),
            _ => at,
        };
        return scaled < at ? this with { Value = scaled.ToString(CultureInfo.InvariantCulture) } : null;
    }

    public override string ToString() => Flag[2..].Replace('-', ' ') + " " + Value;

    // With deltas on the server: as a delta lands in the staging folder, and as its result appears beside its target.
    // The base archive is then patched by its deltas and never staged; the child package's archive v2 changes is.
    private static readonly string[] s_deltaFiles = [".zsd", ".delta-part"];
    private const string STAGED_ARCHIVE = "zip_temp/packages/base_0.zip";
    private const string STAGED_ARCHIVE_WITH_DELTAS = "zip_temp/packages/art_3.zip";

    /// <summary>
    /// <paramref name="count"/> points over a road of <paramref name="frames"/> frames and <paramref name="events"/>
    /// file events: the named writes first (the delta points first of all when <paramref name="deltas"/>), then the
    /// rest half on frames, half on events, each spread evenly.
    /// </summary>
    public static List<KillPoint> Spread(int count, int firstFrame, int frames, int events, bool deltas = false)
    {
        var points = new List<KillPoint>();
        var named = deltas ? [.. s_deltaFiles, .. s_namedFiles.Select(f => f == STAGED_ARCHIVE ? STAGED_ARCHIVE_WITH_DELTAS : f)] : s_namedFiles;
        foreach (var file in named)
        {
            if (points.Count < count)
            {
                points.Add(new KillPoint("--kill-on-file", file));
            }
        }

        var rest = count - points.Count;
        var onEvents = rest / 2;
        var onFrames = rest - onEvents;
        for (var i = 0; i < onFrames; i++)
        {
            points.Add(new KillPoint("--kill-at-frame", (firstFrame + ((long)(frames - 1) * i / onFrames)).ToString(CultureInfo.InvariantCulture)));
        }

        for (var i = 0; i < onEvents; i++)
        {
            points.Add(new KillPoint("--kill-at-event", (1 + ((long)events * i / onEvents)).ToString(CultureInfo.InvariantCulture)));
        }

        return points;
    }
}
