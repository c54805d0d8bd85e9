/*
 * Runs the project scaffold end to end: one test writes a project and packs it with the build
 * command, the others hand targets to the new command and check what it accepts or refuses.
 * Commands go through Program.Run in this process with string writers, so exit codes and error
 * text can be asserted directly. Paths lie in a sandbox that is disposed after each test case,
 * since xUnit makes a new instance for each.
 */
using System;
using System.IO;
using System.IO.Compression;
using System.Linq;
using Engine.Testing;
using Packer.Scaffold;

namespace Packer.Tests.Scaffold;

public sealed class NewProjectTests : IDisposable
{
    private readonly TempSandbox m_sandbox = new("packer-new");

    public void Dispose() => m_sandbox.Dispose();

    [Fact]
    public void The_written_project_builds_an_app_that_ships_the_launch_scene_and_signed_code()
    {
        var project = m_sandbox.PathOf("mygame");
        var written = NewProject.Write(project);
        Assert.Equal(NewProject.Files.Count, written.Count);
        Assert.All(written, path => Assert.True(File.Exists(path), path));

        var output = new StringWriter();
        var errors = new StringWriter();
        var build = Path.Combine(project, "build");
        // Both streams are joined into the message, so a failing build explains itself in the test
        // result.
        Assert.True(Program.Run(["build", Path.Combine(project, NewProject.PACK_FILE), "--out", build], output, errors) == 0, output + errors.ToString());

        using var apk = ZipFile.OpenRead(Path.Combine(build, "app", "MyGame.apk"));
        // Entry names are compared in full and with case, so a file packed into another folder
        // fails too.
        var entries = apk.Entries.Select(e => e.FullName).ToHashSet();
        Assert.Contains("resources/LaunchScene.scene", entries);
        Assert.Contains("resources/launch/publisher_logo.png", entries);
        Assert.Contains("assets/res_patch_scene.ab", entries);
        Assert.Contains("assets/bundles/code/gamecode.ab", entries);
        Assert.True(File.Exists(Path.Combine(build, "cdn", "vessarores", "android", "res_patch_catalog.bin")));
    }

    [Theory]
    [InlineData("file", "is a file")]
    [InlineData("full", "is not empty")]
    public void A_file_or_a_folder_with_anything_in_it_is_refused_and_left_alone(string kind, string message)
    {
        var target = m_sandbox.PathOf("target");
        if (kind == "file")
        {
            File.WriteAllText(target, "mine");
        }
        else
        {
            Directory.CreateDirectory(target);
            // The file carries a name the scaffold writes itself, so an overwrite would show in
            // the last assertion.
            File.WriteAllText(Path.Combine(target, NewProject.PACK_FILE), "mine");
        }

        var errors = new StringWriter();
        Assert.Equal(Program.EXIT_FAILED, Program.Run(["new", target], new StringWriter(), errors));
        // Single holds the refusal to one line; a stack trace or usage text after it would fail
        // here.
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(kind == "file" ? target : Path.Combine(target, NewProject.PACK_FILE)));
    }

    [Fact]
    public void An_empty_folder_is_taken_and_without_a_folder_the_command_is_a_usage_error()
    {
        var empty = m_sandbox.PathOf("empty");
        Directory.CreateDirectory(empty);
        Assert.Equal(Program.EXIT_OK, Program.Run(["new", empty], new StringWriter(), new StringWriter()));
        Assert.True(File.Exists(Path.Combine(empty, NewProject.PACK_FILE)));

        var errors = new StringWriter();
        // A missing argument has its own exit code, apart from the EXIT_FAILED that a refused
        // target gets.
        Assert.Equal(Program.EXIT_USAGE, Program.Run(["new"], new StringWriter(), errors));
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
