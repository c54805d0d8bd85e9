using System;
using System.Collections.Generic;
using System.IO;
using Player.Hosting;

namespace Player.Tests.Hosting;

public sealed class PlayerAppTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "player-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
        {
            Directory.Delete(m_dir, recursive: true);
        }
    }

    [Fact]
    public void Headless_run_steps_the_frames_and_reset_clears_the_data_folder()
    {
        var stale = Path.Combine(m_dir, "data", "stale.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "x");
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = PlayerApp.Run(["--headless", "--frames", "5", "--data-dir", m_dir, "--reset", "--no-build", "--build", Path.Combine(m_dir, "build")], output, errors);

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
        Assert.Contains("usage:", errors.ToString());
    }

    // Unset, and pointing at a display that does not exist.
    [Theory]
    [InlineData(null)]
    [InlineData(":317")]
    public void Without_a_display_the_player_says_so_and_exits_non_zero(string? display)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var (code, _, stderr) = PlayerProcess.Run(["--frames", "3", "--data-dir", m_dir, "--no-build", "--build", Path.Combine(m_dir, "build")], underXvfb: false,
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(PlayerApp.EXIT_NO_DISPLAY, code);
        Assert.Contains("cannot open a window", stderr);
        Assert.Contains("--headless", stderr);
    }

    [Fact]
    public void A_display_without_OpenGL_is_refused_before_the_window_library_can_crash()
    {
        if (!OperatingSystem.IsLinux() || !PlayerProcess.CommandExists("xvfb-run"))
        {
            return;
        }

        var (code, _, stderr) = PlayerProcess.Run(["--frames", "3", "--data-dir", m_dir, "--no-build", "--build", Path.Combine(m_dir, "build")], underXvfb: true, serverArgs: "-screen 0 640x480x24 -extension GLX");

        Assert.Equal(PlayerApp.EXIT_NO_DISPLAY, code);
        Assert.Contains("no GLX", stderr);
    }

    [Fact]
    public void Headless_child_process_runs_without_a_display()
    {
        var (code, _, stderr) = PlayerProcess.Run(["--headless", "--frames", "3", "--data-dir", m_dir, "--no-build", "--build", Path.Combine(m_dir, "build")], underXvfb: false,
            new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(code == 0, stderr);
    }
}
