using System;
using System.IO;
using System.Runtime.InteropServices;
using Engine.Testing;

namespace Player.Tests.Hosting;

public sealed class WindowInputTests : IDisposable, IClassFixture<DemoBuildFixture>
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "player-input-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly DemoBuildFixture m_demo;

    public WindowInputTests(DemoBuildFixture demo) => m_demo = demo;

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
        {
            Directory.Delete(m_dir, recursive: true);
        }
    }

    [Fact]
    public void A_press_and_release_arriving_together_still_clicks_a_button_in_the_window()
    {
        // Needs the X test tools to click; the window library exists for x64 only.
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64
            || !XvfbDisplay.IsAvailable || !PlayerProcess.CommandExists("xdotool"))
        {
            return;
        }

        Directory.CreateDirectory(m_dir);
        var log = Path.Combine(m_dir, "player.log");
        // xdotool sends the move, press and release back to back, so all land in one frame of the
        // player, as soon as the window is mapped: while the first frame is still being prepared.
        var script = string.Join('\n',
            "\"$DOTNET\" \"$PLAYER\" --sample --data-dir \"$DATA\" --no-build --build \"$BUILD\" > \"$LOG\" 2>&1 &",
            "P=$!",
            "for i in $(seq 600); do xdotool search --onlyvisible --name Vessaro >/dev/null 2>&1 && break; sleep 0.1; done",
            "xdotool mousemove 950 367 click 1",
            "for i in $(seq 300); do grep -q 'cancel clicked' \"$LOG\" && break; sleep 0.1; done",
            "kill $P",
            "wait $P 2>/dev/null",
            "exit 0");
        var (code, stdout, stderr) = PlayerProcess.RunScript(script, new System.Collections.Generic.Dictionary<string, string?>
        {
            ["DATA"] = Path.Combine(m_dir, "data"),
            ["LOG"] = log,
            ["BUILD"] = m_demo.BuildFolder,
        });

        Assert.True(code == 0, $"exit {code}: {stdout} {stderr}");
        var played = File.ReadAllText(log);
        Assert.True(played.Contains("Sample: cancel clicked", StringComparison.Ordinal), $"no click in the player's output: {played} script: {stdout} {stderr}");
    }
}
