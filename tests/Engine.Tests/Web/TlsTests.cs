using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Engine.Testing;

namespace Engine.Tests.Web;

/// <summary>
/// The engine's client over TLS against nginx with a certificate of a test authority, trusted only through
/// SSL_CERT_FILE in a child process: HTTP/2 where nginx offers it, HTTP/1.1 where not, and a certificate
/// the player cannot trust refused with its reason and nothing downloaded.
/// </summary>
public sealed class TlsTests : IDisposable
{
    private readonly TempSandbox m_www = new("tls-www");
    private readonly byte[] m_body = TempSandbox.Pattern(300_000, seed: 11);

    public TlsTests() => m_www.WriteFile("file.bin", m_body);

    public void Dispose() => m_www.Dispose();

    [Theory]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    [InlineData(true, "version=2.0")]
    [InlineData(false, "version=1.1")]
    public void A_trusted_certificate_negotiates_http2_where_offered(bool http2, string version)
    {
        using var ca = TestCertificateAuthority.Create();
        var (cert, key) = ca.IssueServer();
        using var nginx = NginxServer.StartTls(m_www.Root, cert, key, http2);

        var line = Fetch(nginx.Url("file.bin"), ca.CertificateFile);

        Assert.Equal("status=200 " + version + " bytes=300000", line);
    }

    /// <summary>An authority the player was not told to trust, and an expired certificate of one it trusts.</summary>
    [Theory]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    [InlineData("untrusted", "PartialChain")]
    [InlineData("expired", "NotTimeValid")]
    public void A_certificate_the_player_cannot_trust_is_one_clear_line(string kind, string reason)
    {
        using var ca = TestCertificateAuthority.Create();
        using var other = TestCertificateAuthority.Create("Someone Else CA");
        var (cert, key) = kind == "expired" ? ca.IssueServer(expired: true) : other.IssueServer();
        using var nginx = NginxServer.StartTls(m_www.Root, cert, key, http2: true);

        var line = Fetch(nginx.Url("file.bin"), ca.CertificateFile);

        Assert.StartsWith("error=Unable to complete a secure connection: ", line, StringComparison.Ordinal);
        Assert.True(line.Contains(reason, StringComparison.Ordinal), line);
        Assert.DoesNotContain("200", File.ReadAllText(nginx.AccessLogPath), StringComparison.Ordinal);
    }

    private static string Fetch(string url, string trustFile)
    {
        var environment = new Dictionary<string, string?> { ["SSL_CERT_FILE"] = trustFile, ["SSL_CERT_DIR"] = "/nonexistent" };
        var run = ToolProcess.Run(typeof(FetchChild).Assembly.Location, [FetchChild.ARGUMENT, url], environment, TimeSpan.FromMinutes(1));
        var lines = run.Stdout.Trim().Split('\n');
        Assert.True(lines.Length == 1, "one line expected: " + run.Stdout + run.Stderr);
        return lines[0].Trim();
    }
}
