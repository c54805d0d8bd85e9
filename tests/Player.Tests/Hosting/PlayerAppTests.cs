/*
 * Runs the player from its command line to its exit code, by two routes. PlayerApp.Run is called
 * inside the test process with StringWriters for output and errors, which is enough when arguments
 * and printed text are the subject. PlayerProcess starts a child process when a test needs its own
 * display variables, a private X server or a signal. The packed demo build comes from a fixture
 * shared by the class, while player data and fresh builds go under m_dir, a folder that belongs to
 * one test case and is deleted in Dispose.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using DevServer;
using Engine.Testing;
using Player.Hosting;

namespace Player.Tests.Hosting;

public sealed class PlayerAppTests : IDisposable, IClassFixture<DemoBuildFixture>
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so no two cases share this name. The
    /// field just builds a path; the folder appears when a test or the player creates it.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "player-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly DemoBuildFixture m_demo;

    public PlayerAppTests(DemoBuildFixture demo)
    {
        m_demo = demo;
    }

    public void Dispose()
    {
        // Some cases, such as the bad-argument one, never create the folder, and Directory.Delete
        // throws on a missing path.
        if (Directory.Exists(m_dir))
        {
            Directory.Delete(m_dir, recursive: true);
        }
    }

    [Fact]
    public void Headless_run_steps_the_frames_and_reset_clears_the_data_folder()
    {
        // The data folder passed below is m_dir itself, so this file sits in its "data" subfolder.
        // Reset has to remove the file and still leave that subfolder in place, which the last two
        // assertions check separately.
        var stale = Path.Combine(m_dir, "data", "stale.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "x");
        var output = new StringWriter();
        var errors = new StringWriter();

        // --frames 5 bounds the run so that the call returns. --no-build takes the fixture's
        // packed build as it is, so no packing happens here.
        var code = PlayerApp.Run(["--sample", "--headless", "--frames", "5", "--data-dir", m_dir, "--reset", "--no-build", "--build", m_demo.BuildFolder], output, errors);

        Assert.Equal(PlayerApp.EXIT_OK, code);
        Assert.Equal(string.Empty, errors.ToString());
        Assert.False(File.Exists(stale));
        Assert.True(Directory.Exists(Path.Combine(m_dir, "data")));
    }

    [Fact]
    public void Bad_arguments_exit_with_usage()
    {
        var errors = new StringWriter();
        Assert.Equal(PlayerApp.EXIT_USAGE, PlayerApp.Run(["--frames"], new StringWriter(), errors));
        // The comparison is exact, so a second error line would fail it. Trim drops the line
        // ending. PlayerOptions supplies the text up to "at least 1"; the "Player: " prefix and
        // the help hint are put around it afterwards.
        Assert.Equal("Player: --frames needs a whole number of frames, at least 1 (Player --help lists the flags and exit codes)", errors.ToString().Trim());
    }

    // Unset, and pointing at a display that does not exist.
    [Theory]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    [InlineData(null)]
    [InlineData(":317")]
    public void Without_a_display_the_player_says_so_and_exits_non_zero(string? display)
    {
        // An early return counts as a pass in the test report, not as a skip.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A child process is needed because the display variables must differ from those of the
        // test run. WAYLAND_DISPLAY is cleared too, or a Wayland desktop on the machine could
        // still offer a window.
        var (code, _, stderr) = PlayerProcess.Run(["--frames", "3", "--data-dir", m_dir, "--no-build", "--build", m_demo.BuildFolder], underXvfb: false,
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(PlayerApp.EXIT_NO_DISPLAY, code);
        Assert.Contains("cannot open a window", stderr);
        Assert.Contains("--headless", stderr);
    }

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.WINDOW)]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    public void A_display_without_OpenGL_is_refused_before_the_window_library_can_crash()
    {
        if (!OperatingSystem.IsLinux() || !XvfbDisplay.IsAvailable)
        {
            return;
        }

        // The X server runs here, but with its GLX extension switched off. The build folder is
        // never created, and a missing build has exit code 4 of its own, so getting the no-display
        // code also shows that the display is checked before the content.
        var (code, _, stderr) = PlayerProcess.Run(["--frames", "3", "--data-dir", m_dir, "--no-build", "--build", Path.Combine(m_dir, "build")], underXvfb: true, serverArgs: "-screen 0 640x480x24 -extension GLX");

        Assert.Equal(PlayerApp.EXIT_NO_DISPLAY, code);
        Assert.Contains("no GLX", stderr);
    }

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    public void Headless_child_process_runs_without_a_display()
    {
        var (code, _, stderr) = PlayerProcess.Run(["--sample", "--headless", "--frames", "3", "--data-dir", m_dir, "--no-build", "--build", m_demo.BuildFolder], underXvfb: false,
            new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(code == 0, stderr);
    }

    [Fact]
    public void Headless_run_builds_the_demo_serves_it_and_shows_the_servers_answer()
    {
        // The folder starts out absent, so the package and catalog found at the end must come from
        // this run.
        var build = Path.Combine(m_dir, "build");
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = PlayerApp.Run(["--sample", "--headless", "--frames", "5", "--data-dir", Path.Combine(m_dir, "data"), "--content", m_demo.ContentFolder, "--build", build], output, errors);

        var stdout = output.ToString();
        Assert.True(code == PlayerApp.EXIT_OK, stdout + errors);
        Assert.Contains("Packer: done: version 2.0.0", stdout);
        // The port differs from run to run, hence \d+ in place of a fixed number.
        Assert.Matches(@"Player: dev server http://127\.0\.0\.1:\d+/ \(resources http://127\.0\.0\.1:\d+/vessarores/android/\)", stdout);
        Assert.Contains("Player: 服务器已应答：server_status 1，in_review 0，old_ver 0.9.0，热更新开", stdout);
        Assert.Contains("Player: 资源版本 1.0.0 → 2.0.0（2，服务器）", stdout);
        Assert.True(File.Exists(Path.Combine(build, "app", "Vessaro.apk")));
        Assert.True(File.Exists(Path.Combine(build, "cdn", "vessarores", "android", "res_patch_catalog.bin")));
    }

    [Fact]
    public void An_external_server_gets_the_app_version_and_serves_the_catalog()
    {
        // The server lives in the test process, so the versions it was asked for can be read from
        // it once the player has finished.
        using var server = DevServerHost.Start(new DevServerOptions { CdnRoot = m_demo.CdnFolder, SettingsFile = m_demo.SettingsFile });
        var output = new StringWriter();

        // The build folder only lends its app package; nothing is built or served from it.
        var code = PlayerApp.Run(["--sample", "--headless", "--frames", "5", "--data-dir", Path.Combine(m_dir, "data"), "--server", server.BaseUrl.TrimEnd('/'), "--build", m_demo.BuildFolder], output, new StringWriter());

        var stdout = output.ToString();
        Assert.True(code == PlayerApp.EXIT_OK, stdout);
        // The address was passed without its closing slash. BaseUrl is followed directly by
        // "vessarores" here, so the line matches just when the player has put the slash back.
        Assert.Contains($"Player: server {server.BaseUrl} (resources {server.BaseUrl}vessarores/android/)", stdout);
        Assert.DoesNotContain("Packer:", stdout);
        Assert.Contains("Player: 资源版本 1.0.0 → 2.0.0（2，服务器）", stdout);
        // The whole list is compared: one entry, and its value is the version from the app package
        // in the build folder.
        Assert.Equal(["1.0.0"], server.SettingAppVersions);
    }

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    public void An_unreachable_server_shows_the_error_line_and_the_player_still_exits_cleanly()
    {
        // Port 0 lets the system pick a free port. It must be read between Start and Stop, and
        // once the listener is stopped a connection to it is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)closed.LocalEndpoint).Port}/";
        closed.Stop();

        // With --server a missing build folder does not end the run. There is no app package to
        // read a version from, so the version line below starts with a dash where other runs show
        // 1.0.0.
        var (code, stdout, stderr) = PlayerProcess.Run(["--sample", "--headless", "--frames", "3", "--data-dir", Path.Combine(m_dir, "data"), "--server", url, "--build", Path.Combine(m_dir, "none")], underXvfb: false);

        Assert.True(code == PlayerApp.EXIT_OK, stdout + stderr);
        Assert.Contains($"Player: 无法连接服务器 {url}setting：", stdout);
        Assert.Contains("Player: 资源版本 — → 未取得（无法连接）", stdout);
    }

    [Fact]
    public void Content_that_cannot_be_found_is_named_and_nothing_runs()
    {
        var errors = new StringWriter();
        var missing = Path.Combine(m_dir, "no-content");

        // The same kind of input gives exit code 4 in PlayerCommandLineTests, so EXIT_NO_SERVER
        // also covers missing content, not just a server that failed.
        var code = PlayerApp.Run(["--headless", "--frames", "3", "--data-dir", Path.Combine(m_dir, "data"), "--content", missing], new StringWriter(), errors);

        Assert.Equal(PlayerApp.EXIT_NO_SERVER, code);
        Assert.Contains(missing, errors.ToString());
    }

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    public void A_stop_signal_ends_the_player_and_its_dev_server()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The embedded web host must not swallow the signal and leave the frame loop running.
        Directory.CreateDirectory(m_dir);
        // No --frames is given, so the player runs until it is stopped. The loop looks for the dev
        // server line up to 100 times, 0.1 s apart, so the signal is not sent before the server is
        // up, or after about 10 s at the latest. wait then yields the player's own exit status; a
        // process killed by an unhandled TERM would show as rc=143 (128 + 15).
        var script = string.Join('\n',
            "\"$DOTNET\" \"$PLAYER\" --sample --headless --data-dir \"$DIR/data\" --no-build --build \"$BUILD\" > \"$DIR/log\" 2>&1 &",
            "P=$!",
            "for i in $(seq 100); do grep -q 'dev server' \"$DIR/log\" && break; sleep 0.1; done",
            "kill -TERM $P",
            "wait $P",
            "echo \"rc=$?\"",
            "cat \"$DIR/log\"");

        var (code, stdout, stderr) = PlayerProcess.RunShell(script, new Dictionary<string, string?> { ["DIR"] = m_dir, ["BUILD"] = m_demo.BuildFolder, ["DISPLAY"] = null });

        // This code belongs to the shell, whose last command is cat. The player's own result is in
        // the rc line checked below.
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("dev server http://127.0.0.1:", stdout);
        Assert.Contains("rc=0", stdout);
    }
}
