using System;
using System.Linq;
using Engine.Testing;
using XDownloadSystem.Utils;

namespace XDownloadSystem.Tests.Utils;

/// <summary>The probe before a download: made where it tells something, skipped where the catalog already does.</summary>
public sealed class MirrorProbesTests
{
    private static readonly byte[] s_body = TempSandbox.Pattern(20_000, seed: 9);

    /// <summary>
    /// Three files one after another, the third's first request answered 503. Files with size and hash
    /// probe a mirror once (a, then b and c go straight to the download); the failed download makes the
    /// retry probe again. Files without a hash, or with per-file probes asked for, probe each time (and
    /// there the 503 meets c's probe).
    /// </summary>
    [Theory]
    [InlineData("webrequest", true, false, 2, 4)]
    [InlineData("thread", true, false, 2, 4)]
    [InlineData("webrequest", false, false, 4, 3)]
    [InlineData("thread", false, false, 4, 3)]
    [InlineData("webrequest", true, true, 4, 3)]
    [InlineData("thread", true, true, 4, 3)]
    public void Probes_follow_what_the_request_and_the_mirror_already_tell(string state, bool hash, bool eachFile, int probes, int downloads)
    {
        using var f = new DownloadFixture(state);
        DownloadSystem.ProbeEachFile = eachFile;
        foreach (var name in new[] { "a.bin", "b.bin", "c.bin" })
        {
            f.Server.AddBody(name, s_body);
        }

        // c's first request fails: the retry is a new look at the mirror, probe first.
        f.Server.AddFault("c.bin", TestFault.Status(503));
        foreach (var name in new[] { "a.bin", "b.bin", "c.bin" })
        {
            var p = f.Request(name, s_body, hash);
            p.RetryCount = 1;
            var outcome = new DownloadOutcome(p);
            f.System.Download(p);
            f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10), "no outcome");
            Assert.Equal(ErrorCode.Success, outcome.Code);
        }

        Assert.Equal(probes, f.Server.Requests.Count(IsProbe));
        Assert.Equal(downloads, f.Server.Requests.Count(r => !IsProbe(r)));
    }

    [Theory]
    [InlineData("https://cdn.example.com:8443/a/b.bin", "https://cdn.example.com:8443")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080")]
    [InlineData("http://h?x=/y", "http://h")]
    [InlineData("/sdcard/file.bin", "/sdcard/file.bin")]
    public void A_mirror_is_the_scheme_host_and_port_of_the_url(string url, string origin) =>
        Assert.Equal(origin, MirrorProbes.Origin(url).ToString());

    internal static bool IsProbe(TestRequestRecord r) => r.Method == "HEAD" || r.Header("Range") == "bytes=0-0";
}
