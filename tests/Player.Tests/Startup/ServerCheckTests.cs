/*
 * Runs ServerCheck in a headless host against loopback servers and reads back the texts it shows.
 * Each test creates the host first, then AddCheck attaches the component to a new object, and the
 * host steps frames until Settled turns true, with s_wait as the limit. The cases cover good
 * answers, unreadable or missing ones, and a request nobody answers, during which the frames must
 * not allocate.
 */
using System;
using System.Net;
using System.Net.Sockets;
using DevServer;
using Engine.Core;
using Engine.Hosting;
using Engine.Storage;
using Engine.Testing;
using Player.Startup;

namespace Player.Tests.Startup;

public sealed class ServerCheckTests : IClassFixture<DemoBuildFixture>
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(10);
    private readonly DemoBuildFixture m_build;

    public ServerCheckTests(DemoBuildFixture build)
    {
        m_build = build;
    }

    private static ServerCheck AddCheck(string settingHost, string cdnHost)
    {
        var check = new GameObject("Check").AddComponent<ServerCheck>();
        check.SettingHost = settingHost;
        check.ResourceBaseUrl = ServerAddresses.ResourceBaseUrl(cdnHost);
        // Shorter than s_wait, so a request that times out can still settle the check before the
        // test's own wait ends.
        check.TimeoutSeconds = 5;
        return check;
    }

    [Fact]
    public void Shows_the_settings_answer_and_the_shipped_and_served_resource_versions()
    {
        using var server = DevServerHost.Start(new DevServerOptions { CdnRoot = m_build.CdnFolder, SettingsFile = m_build.SettingsFile });
        using var host = new HeadlessHost();
        // The mounted package supplies the version left of the arrow; the next test mounts none
        // and gets a dash there.
        AppPackage.Mount(host.Runtime, m_build.AppPackage);
        var check = AddCheck(server.BaseUrl, server.BaseUrl);

        host.RunUntil(() => check.Settled, s_wait);

        Assert.Equal("服务器已应答：server_status 1，in_review 0，old_ver 0.9.0，热更新开", check.InfoText);
        Assert.Equal("资源版本 1.0.0 → 2.0.0（2，服务器）", check.ResVersionText);
        // A single element means the settings were asked for once, with app version 1.0.0.
        Assert.Equal(["1.0.0"], server.SettingAppVersions);
    }

    [Fact]
    public void Says_which_answer_was_wrong_and_why()
    {
        // Settings that are not JSON, and a catalog cut short (asked for with the contract's double slash).
        using var server = TestHttpServer.Start();
        server.AddText("setting", "<html>maintenance</html>");
        server.AddBody("vessarores/android//res_patch_catalog.bin", [5, 0, 0x31]);
        using var host = new HeadlessHost();
        var check = AddCheck(server.BaseUrl + "/", server.BaseUrl + "/");

        host.RunUntil(() => check.Settled, s_wait);

        Assert.StartsWith("服务器应答无法解析", check.InfoText);
        Assert.Equal("资源版本 — → 未取得（目录已损坏）", check.ResVersionText);

        // Nothing there: the status code is named.
        using var empty = TestHttpServer.Start();
        var missing = AddCheck(empty.BaseUrl + "/", empty.BaseUrl + "/");
        host.RunUntil(() => missing.Settled, s_wait);
        // The host was given with a trailing slash, yet the address in the message has one slash
        // before "setting".
        Assert.Equal($"无法连接服务器 {empty.BaseUrl}/setting：HTTP 404", missing.InfoText);
        Assert.Equal("资源版本 — → 未取得（HTTP 404）", missing.ResVersionText);
    }

    [Fact]
    public void Waiting_for_an_unanswered_request_allocates_nothing_per_frame()
    {
        // Connections are accepted by the kernel and never answered.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            var url = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/";
            using var host = new HeadlessHost();
            var check = AddCheck(url, url);
            // Ten frames let one-time start-up allocations happen before the measured stretch.
            host.Step(10);
            Assert.True(check.InFlight);

            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(120);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // Still in flight after 120 more frames, so the zero belongs to waiting and not to a
            // request that had already ended.
            Assert.True(check.InFlight);
            Assert.Equal(0, allocated);
        }
        finally
        {
            silent.Stop();
        }
    }
}
