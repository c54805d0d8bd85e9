using System.Linq;
using System.Threading;
using Engine.Testing;

namespace XDownloadSystem.Tests.DownloadState;

/// <summary>How many frames a file costs when every result is ready by the next frame.</summary>
public sealed class WebRequestDownloadStateTests
{
    private static readonly byte[] s_body = TempSandbox.Pattern(4096, seed: 5);

    /// <summary>
    /// With time for every worker and request to end between frames, each frame carries a state as far as
    /// its results allow: the frame that queues it, then one per wait (cache check, probe where made,
    /// download, hash check); the check's result is decided and reported in the frame it is seen.
    /// The worker-thread state needs the queueing frame and the one that reports.
    /// </summary>
    [Theory]
    [InlineData("webrequest", true, 5)]
    [InlineData("webrequest", false, 4)]
    [InlineData("thread", true, 2)]
    [InlineData("thread", false, 2)]
    public void A_state_advances_as_far_as_its_results_allow_in_each_frame(string state, bool probe, int frames)
    {
        using var f = new DownloadFixture(state);
        DownloadSystem.ProbeEachFile = probe;
        // The mirror answers once; without per-file probes the later files go straight to the download.
        XDownloadSystem.Utils.MirrorProbes.Answered(f.Server.BaseUrl);
        var counts = Enumerable.Range(0, 3).Select(i => FramesFor(f, "f" + i + ".bin")).ToArray();

        // The least of three runs: a loaded machine may stretch one wait past a frame, never shorten one.
        Assert.Equal(frames, counts.Min());
    }

    private static int FramesFor(DownloadFixture f, string name)
    {
        f.Server.AddBody(name, s_body);
        var p = f.Request(name, s_body);
        var outcome = new DownloadOutcome(p);
        f.System.Download(p);
        var frames = 0;
        while (!outcome.Done && frames < 100)
        {
            f.Host.Step();
            frames++;
            Thread.Sleep(60);
        }

        Assert.Equal(ErrorCode.Success, outcome.Code);
        return frames;
    }
}
