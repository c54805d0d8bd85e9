/*
 * Defines the "demo" subcommand, a thin front for DemoBuild. The action fills in the default
 * folders, runs the two builds in one call, and prints the app package of the first result, the
 * CDN folder of the second and the path of the signing key.
 */
using System.CommandLine;
using System.IO;
using CommandLine;
using Packer.Build;
using Packer.Code;

namespace Packer.Commands;

/// <summary>"demo": the demo patch, version 1 in the app package and version 2 on the CDN folder.</summary>
public static class DemoCommand
{
    public static Command Create()
    {
        var content = ToolOptions.Text("--content", "folder", "demo content, holding pack.v1.json and pack.v2.json (default: content)");
        var output = ToolOptions.Text("--out", "folder", "output folder (default: build)");
        var quiet = ToolOptions.Flag("--quiet", "print no progress");
        var command = new Command("demo",
            "Builds the demo patch: content/pack.v1.json into the app package, content/pack.v2.json onto the CDN folder. "
            + "Code is signed with a development key made under <folder> on first use.")
        {
            content, output, quiet,
        };
        command.SetAction(parse =>
        {
            var writer = parse.InvocationConfiguration.Output;
            var outputRoot = parse.GetValue(output) ?? "build";
            var (app, cdn) = DemoBuild.Run(parse.GetValue(content) ?? "content", outputRoot, parse.GetValue(quiet) ? null : writer.WriteLine);
            writer.WriteLine("app package: " + app.AppPackagePath);
            writer.WriteLine("cdn folder: " + cdn.CdnFolder);
            // Composed here rather than returned by the build, so it has to use the same output
            // root that was passed to DemoBuild.Run.
            writer.WriteLine("code signing key: " + Path.GetFullPath(Path.Combine(outputRoot, CodeSigner.DEVELOPMENT_KEY_FILE)));
            return Program.EXIT_OK;
        });
        return command;
    }
}
