using System.Collections.Generic;
using System.Globalization;

namespace Launcher.Tests.KillSweep;

/// <summary>Where a swept start is killed: the child's flag and its value.</summary>
internal readonly record struct KillPoint(string Flag, string Value)
{
    // The publishing writes of the install, each killed as its temporary file appears (in the middle of the write)
    // and right after the rename that publishes it.
    private static readonly string[] s_namedFiles =
        ["app.ver.tmp", "res_patch_catalog.bin.tmp", "record_tags.bin.tmp", "/app.ver", "/res_patch_catalog.bin", "/record_tags.bin"];

    public override string ToString() => Flag[2..].Replace('-', ' ') + " " + Value;

    /// <summary>
    /// <paramref name="count"/> points over a road of <paramref name="frames"/> frames and <paramref name="events"/>
    /// file events: the named writes first, then the rest half on frames, half on events, each spread evenly.
    /// </summary>
    public static List<KillPoint> Spread(int count, int firstFrame, int frames, int events)
    {
        var points = new List<KillPoint>();
        foreach (var file in s_namedFiles)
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
