using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine.Testing;
using Packer.Build;

namespace Player.Tests.Scripting;

/// <summary>
/// The scripted run against nginx over TLS with HTTP/2 offered and a certificate of a private authority, which the
/// player trusts only through SSL_CERT_FILE (as the README tells a studio with a private CDN). A certificate it
/// cannot trust is refused with its reason (Engine.Tests' TlsTests); the player then offers to try again.
/// </summary>
public sealed class HttpsScriptedRunTests : IDisposable
{
    private readonly ScriptedRunBench m_bench = new("https");

    public void Dispose() => m_bench.Dispose();

    [Fact]
    public void A_patch_over_https_from_a_private_authority_arrives_over_http2()
    {
        Assert.True(NginxServer.IsAvailable, "nginx is needed for the https run (./test.sh installs it)");
        m_bench.Publish(1, BuildTargets.Both);
        File.Copy(Path.Combine(ScriptedRunBench.ContentFolder, "setting.json"), Path.Combine(m_bench.CdnFolder, "setting"), overwrite: true);
        using var ca = TestCertificateAuthority.Create();
        var (cert, key) = ca.IssueServer();
        using var nginx = NginxServer.StartTls(m_bench.CdnFolder, cert, key, http2: true);
        string[] server = ["--server", nginx.BaseUrl + "/"];
        var trusted = new Dictionary<string, string?> { ["SSL_CERT_FILE"] = ca.CertificateFile, ["SSL_CERT_DIR"] = null };

        var fresh = m_bench.Play(PlayerScripts.SeeGame(1), trusted, extra: server);
        Assert.True(fresh.ExitCode == 0, fresh.ToString());

        // Version 2 published: the player asks, patches over HTTP/2 and shows the new game.
        m_bench.Publish(2, BuildTargets.Cdn);
        var patched = m_bench.Play(["wait ResPatchCanvas/Dialog/Content 本次需要下载大约", .. PlayerScripts.SeeGame(2)], trusted, extra: server);
        Assert.True(patched.ExitCode == 0, patched.ToString());
        Assert.Contains(patched.Questions, q => q.StartsWith("DownloadUpdateRes:", StringComparison.Ordinal));
        var requests = File.ReadAllLines(nginx.AccessLogPath);
        Assert.NotEmpty(requests);
        Assert.True(requests.All(line => line.Contains("HTTP/2.0\"", StringComparison.Ordinal)), string.Join("\n", requests));
    }
}
