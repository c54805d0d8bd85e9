/*
 * Defines the "diff" subcommand by reusing ReportCommand.Make with a single older build and
 * printing the result as text, so both commands work from the same comparison.
 */
using System.CommandLine;
using Packer.Report;

namespace Packer.Commands;

/// <summary>"diff OLD_BUILD NEW_BUILD": the report's comparison as text for a terminal.</summary>
public static class DiffCommand
{
    public static Command Create()
    {
        var older = new Argument<string>("old-build") { Description = "the build a device has (a build folder, a CDN folder or an app package)" };
        var newer = new Argument<string>("new-build") { Description = "the build it patches to" };
        var command = new Command("diff", "Prints the files added, changed and removed between two builds and what a device on the older one downloads.")
        {
            older, newer,
        };
        command.SetAction(parse =>
        {
            // The order flips here: the command line takes old then new, while Make wants the
            // newer build first and the older ones as an array.
            DiffTextWriter.Write(ReportCommand.Make(parse.GetRequiredValue(newer), [parse.GetRequiredValue(older)]), parse.InvocationConfiguration.Output);
            return Program.EXIT_OK;
        });
        return command;
    }
}
