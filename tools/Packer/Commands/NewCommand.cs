/*
 * Defines the "new" subcommand, which leaves the writing to NewProject.Write, lists each path that
 * it returns and ends with the build command to run next.
 */
using System.CommandLine;
using System.IO;
using Packer.Scaffold;

namespace Packer.Commands;

/// <summary>"new DIR": the smallest project of one's own game (docs/your-own-game.md).</summary>
public static class NewCommand
{
    public static Command Create()
    {
        var folder = new Argument<string>("folder") { Description = "a new or empty folder for the project" };
        var command = new Command("new",
            "Writes the smallest project that builds and runs into a new or empty folder: " + NewProject.PACK_FILE + ", "
            + NewProject.SETTINGS_FILE + ", the launch, patch and login scenes and the game's two code modules.")
        {
            folder,
        };
        command.SetAction(parse =>
        {
            var writer = parse.InvocationConfiguration.Output;
            var root = parse.GetRequiredValue(folder);
            foreach (var path in NewProject.Write(root))
            {
                // Shown relative to the current directory, so the lines match what the user would
                // type from there.
                writer.WriteLine("wrote " + Path.GetRelativePath(Directory.GetCurrentDirectory(), path));
            }

            // Paths are built on the folder as the user gave it, so a relative one holds only from
            // the same directory.
            writer.WriteLine($"next: dotnet run --project tools/Packer -- build {Path.Combine(root, NewProject.PACK_FILE)} --out {Path.Combine(root, "build")}");
            return Program.EXIT_OK;
        });
        return command;
    }
}
