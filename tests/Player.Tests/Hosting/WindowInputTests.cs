using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.InteropServices;
using Engine.Testing;
using Player.Tests.Scripting;

namespace Player.Tests.Hosting;

[Trait(TestCategory.NAME, TestCategory.WINDOW)]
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

    // The level list after the bonus levels came: rows 70 pixels apart from y 216, six rows in a
    // viewport that shows five and a bit. At y 545 sits row 5 before the list moves and row 6 once it
    // is scrolled, so the click opens the bonus level "Grand Deck" only if the list moved ("Twin Stars" if not).
    [Theory]
    // Each notch and each step of the drag a few frames apart even on a loaded machine.
    [InlineData("wheel", "xdotool mousemove 490 400; for k in 1 2 3 4 5; do xdotool click 5; sleep 0.3; done")]
    [InlineData("drag", "xdotool mousemove 490 420 mousedown 1; for y in 410 400 390 370 350 330 310 290 270 250; do sleep 0.15; xdotool mousemove 490 $y; done; sleep 0.5; xdotool mouseup 1")]
    public void The_level_list_scrolls_to_bonus_level_6_with_real_mouse_input(string gesture, string xdotool)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64
            || !XvfbDisplay.IsAvailable || !PlayerProcess.CommandExists("xdotool"))
        {
            return;
        }

        // The install first, headless: patched to version 2 with the bonus levels downloaded.
        Directory.CreateDirectory(m_dir);
        var data = Path.Combine(m_dir, "data");
        var setup = Path.Combine(m_dir, "setup.txt");
        File.WriteAllLines(setup, [.. PlayerScripts.SeeGame(2), .. PlayerScripts.DownloadPackage(2), "expect Menu/LevelCount 6 levels (2 bonus)"]);
        var installed = PlayerProcess.Run(["--headless", "--reset", "--confirm-all", "--data-dir", data, "--no-build", "--build", m_demo.BuildFolder, "--script", setup], underXvfb: false);
        Assert.True(installed.ExitCode == 0, $"setup exit {installed.ExitCode}: {installed.Stdout} {installed.Stderr}");

        // Then a person at the window: no script, so the mouse is the real X pointer.
        var shots = Path.Combine(RepoPaths.Root, "artifacts", "screenshots");
        Directory.CreateDirectory(shots);
        var board = Path.Combine(shots, $"window-scroll-{gesture}.png");
        File.Delete(board);
        var menu = Path.Combine(m_dir, "menu.png");
        var log = Path.Combine(m_dir, "player.log");
        var script = string.Join('\n',
            "\"$DOTNET\" \"$PLAYER\" --data-dir \"$DATA\" --no-build --build \"$BUILD\" --shot-on '6 levels (2 bonus)' \"$MENU\" --shot-on-match '(?<![0-9]\\. )Bonus: (Twin Stars|Grand Deck)Moves' \"$BOARD\" > \"$LOG\" 2>&1 &",
            "P=$!",
            "for i in $(seq 900); do [ -f \"$MENU\" ] && break; sleep 0.1; done",
            "sleep 2",
            xdotool,
            "sleep 3",
            "xdotool mousemove 490 545 click 1",
            "for i in $(seq 300); do [ -f \"$BOARD\" ] && break; sleep 0.1; done",
            "kill $P 2>/dev/null",
            "wait $P 2>/dev/null",
            "exit 0");
        var (code, stdout, stderr) = PlayerProcess.RunScript(script, new Dictionary<string, string?>
        {
            ["DATA"] = data,
            ["LOG"] = log,
            ["BUILD"] = m_demo.BuildFolder,
            ["MENU"] = menu,
            ["BOARD"] = board,
        });

        Assert.True(code == 0, $"exit {code}: {stdout} {stderr}");
        var played = File.ReadAllText(log);
        Assert.True(File.Exists(menu), $"the level list with the bonus levels never showed: {played}");
        // The board of either bonus level ends the run: level 5's means the list had not moved.
        Assert.True(File.Exists(board), $"the click after the {gesture} opened no bonus level: {played}");
        Assert.False(played.Contains("Bonus: Twin StarsMoves", StringComparison.Ordinal), $"the click after the {gesture} opened bonus level 5: the list did not move: {played}");
        Assert.Contains("Bonus: Grand DeckMoves", played, StringComparison.Ordinal);
    }
}
