using System;
using System.IO;
using Engine.Testing;
using Packer.Scaffold;
using Player.Hosting;

namespace Player.Tests.Startup;

public sealed class LaunchSceneTests : IDisposable
{
    private readonly TempSandbox m_sandbox = new("player-launch-scene");

    public void Dispose() => m_sandbox.Dispose();

    [Fact]
    public void An_app_package_without_a_launch_scene_stops_with_one_line_naming_the_key_that_ships_it()
    {
        // The smallest project, less its built-in resources: it builds, but the app has nothing to start from.
        var project = m_sandbox.PathOf("mygame");
        NewProject.Write(project);
        var pack = Path.Combine(project, NewProject.PACK_FILE);
        var text = File.ReadAllText(pack);
        var start = text.IndexOf("\"BuiltinResources\"", StringComparison.Ordinal);
        var end = text.IndexOf('}', start) + 1;
        File.WriteAllText(pack, text[..start] + "\"BuiltinResources\": {}" + text[end..]);
        var build = Path.Combine(project, "build");
        Assert.Equal(Packer.Program.EXIT_OK, Packer.Program.Run(["build", pack, "--out", build, "--quiet"], new StringWriter(), new StringWriter()));

        var run = PlayerProcess.Run(["--headless", "--frames", "5", "--content", project, "--no-build", "--build", build, "--data-dir", m_sandbox.PathOf("device")], underXvfb: false);
        Assert.Equal(PlayerApp.EXIT_NO_LAUNCH_SCENE, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.Contains("holds no launch scene", line, StringComparison.Ordinal);
        Assert.Contains("\"BuiltinResources\"", line, StringComparison.Ordinal);
        Assert.False(run.ShowsInternals, run.Stderr);
    }
}
