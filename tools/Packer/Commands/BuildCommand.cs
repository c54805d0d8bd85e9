/*
 * Defines the "build" subcommand. Create declares the options and sets an action that turns the
 * parsed values into BuildOptions, resolves the older builds, loads the pack description and runs
 * PackBuilder. When the build yields a CDN folder and older builds were given, DeltaStep then
 * works on that finished folder. The paths that were produced are printed last.
 */
using System.Collections.Generic;
using System.CommandLine;
using CommandLine;
using Packer.Build;
using Packer.Delta;
using Packer.Description;

namespace Packer.Commands;

/// <summary>"build": one version into the app package and the CDN folder.</summary>
public static class BuildCommand
{
    public static Command Create()
    {
        var description = new Argument<string>("pack.json") { Description = "a pack description file" };
        var output = ToolOptions.Text("--out", "folder", "output folder (default: build)");
        var appOnly = ToolOptions.Flag("--app-only", "build only the app package");
        var cdnOnly = ToolOptions.Flag("--cdn-only", "build only the CDN folder");
        var signingKey = ToolOptions.Text("--signing-key", "key.pem",
            "ECDSA P-256 private key that signs the code modules (default: a development key made in the output folder on first use)");
        var quiet = ToolOptions.Flag("--quiet", "print no progress");
        var deltaFrom = ToolOptions.Repeated("--delta-from", "folder",
            "older builds (output folder, CDN folder or resource root) to make deltas from, newest first", "an older build's folder", 1);

        // One flag, then its folders: "--delta-from v3 v2 v1".
        deltaFrom.Arity = ArgumentArity.OneOrMore;
        var deltaShare = DeltaStep.ShareOption();
        var command = new Command("build", "Builds one version into <folder>/app/<product>.apk and <folder>/cdn/vessarores/android/.")
        {
            description, output, appOnly, cdnOnly, signingKey, quiet, deltaFrom, deltaShare,
        };
        // If both flags reached the action, the Targets choice there would pick App, since it
        // tests --app-only first.
        ToolOptions.Exclusive(command, appOnly, cdnOnly);
        command.SetAction(parse =>
        {
            var writer = parse.InvocationConfiguration.Output;
            // With neither flag given, both targets are built. A null Progress is how --quiet
            // reaches the builder.
            var options = new BuildOptions
            {
                OutputRoot = parse.GetValue(output) ?? "build",
                Targets = parse.GetValue(appOnly) ? BuildTargets.App : parse.GetValue(cdnOnly) ? BuildTargets.Cdn : BuildTargets.Both,
                SigningKeyPath = parse.GetValue(signingKey),
                Progress = parse.GetValue(quiet) ? null : writer.WriteLine,
            };
            // The older builds are settled before the pack is loaded or anything is built. Without
            // --delta-from the list starts empty.
            var bases = DeltaStep.Bases(parse.GetValue(deltaFrom) ?? [], options.OutputRoot);
            var pack = PackDescription.Load(parse.GetRequiredValue(description));
            var result = PackBuilder.Build(pack, options);
            // Deltas go below the CDN folder, so a run that yields none skips them even when
            // --delta-from was given.
            if (bases.Count > 0 && result.CdnFolder is not null)
            {
                // Null when the pack does not set it, which DeltaMakeOptions takes as the default
                // key. One key reads the configuration of every build, older ones included, so it
                // has to be the key they share.
                var keys = pack.App.Settings.GetValueOrDefault(XAssetsManager.Manifest.DataTransfer.KEYS_SETTING);
                DeltaStep.Run(result.CdnFolder, bases, new DeltaMakeOptions { MaxShare = parse.GetValue(deltaShare), ConfigKeysHex = keys }, writer);
            }
            if (result.AppPackagePath is not null)
            {
                writer.WriteLine("app package: " + result.AppPackagePath);
            }

            if (result.CdnFolder is not null)
            {
                writer.WriteLine("cdn folder: " + result.CdnFolder);
            }

            return Program.EXIT_OK;
        });
        return command;
    }
}
