/*
 * Parses the packer's command line and hands each command to the code that does the work. Main
 * wraps Run and turns expected failures into one error line and an exit code, while Run picks the
 * command by its first argument. RunBuild, RunDemo and RunDump read their own options and report
 * bad ones through Usage, before any building or dumping starts. Publish gets the raw arguments
 * and parses them itself.
 */
using System;
using System.IO;
using Packer.Build;
using Packer.Description;
using Packer.Dump;
using Packer.Publish;

namespace Packer;

/// <summary>Command line of the content packer.</summary>
public static class Program
{
    public const int EXIT_OK = 0;
    public const int EXIT_FAILED = 1;
    public const int EXIT_USAGE = 2;

    /// <summary>
    /// A constant interpolated string, so PublishCommand.USAGE must stay a constant string too.
    /// </summary>
    private const string USAGE = $"""
        Usage:
          Packer build <pack.json> [--out <folder>] [--app-only | --cdn-only] [--signing-key <key.pem>] [--quiet]
              Builds one version into <folder>/app/<product>.apk and
              <folder>/cdn/vessarores/android/ (default folder: build). Code modules are
              signed with the ECDSA P-256 private key in <key.pem>, else with a development
              key made in <folder> on first use.
          Packer demo [--content <folder>] [--out <folder>] [--quiet]
              Builds the demo patch: content/pack.v1.json into the app package,
              content/pack.v2.json onto the CDN folder. Code is signed with a development
              key made under <folder> on first use.
          Packer dump catalog <res_patch_catalog.bin>
          Packer dump config <abconfig.ab | abconfig.bytes> [--keys <hex>]
          Packer dump tags <record_tags.bin>
              Prints the record's text dump.
        {PublishCommand.USAGE}
          Packer --help
        Exit codes: 0 ok; 1 the build or the input failed (a bad pack description, a file of another
        kind, one that cannot be read or written); 2 bad arguments; publish adds 3 to 6 (above).
        Every failure is one line on standard error.
        """;

    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        try
        {
            return Run(args, Console.Out);
        }
        catch (PackException e)
        {
            // Only the message is printed, so whoever throws a PackException must put the path and
            // cause in its text.
            Console.Error.WriteLine("error: " + e.Message);
            return EXIT_FAILED;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // File system and damaged data errors count as failed input too; other exception types
            // are not caught here and end the process with a stack trace.
            Console.Error.WriteLine("error: " + e.Message);
            return EXIT_FAILED;
        }
    }

    /// <summary>
    /// Returns the code rather than throwing, so callers must return its result at once to stop the
    /// command.
    /// </summary>
    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"error: {problem} (Packer --help lists the commands)");
        return EXIT_USAGE;
    }

    /// <summary>Runs one command; usage errors return 2, build errors throw <see cref="PackException"/>.</summary>
    public static int Run(string[] args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        // "--help" wins at any position, even after a valid command, but "-h" only as the first
        // argument.
        if (args.Length == 0 || args[0] is "-h" or "--help" || Array.IndexOf(args, "--help") >= 0)
        {
            output.WriteLine(USAGE);
            // Running with no arguments prints the same help yet counts as a usage error, so a
            // script that lost its arguments does not see success.
            return args.Length == 0 ? EXIT_USAGE : EXIT_OK;
        }

        switch (args[0])
        {
            case "build":
                return RunBuild(args, output);
            case "demo":
                return RunDemo(args, output);
            case "publish":
                // Publish takes the error writer as well and its exit code is passed on unchanged,
                // since it has codes beyond the three here.
                return PublishCommand.Run(args, output, Console.Error);
            case "dump":
                return RunDump(args, output);
            default:
                return Usage($"unknown command '{args[0]}'");
        }
    }

    private static int RunDump(string[] args, TextWriter output)
    {
        if (args.Length < 2)
        {
            return Usage("dump wants catalog, config or tags and a file");
        }

        var kind = args[1];
        // Checked before the remaining arguments, so the loop and the final switch can rely on one
        // of these three names.
        if (kind is not ("catalog" or "config" or "tags"))
        {
            return Usage($"unknown command 'dump {kind}' (dump takes catalog, config or tags)");
        }

        string? keys = null;
        string? file = null;
        for (var i = 2; i < args.Length; i++)
        {
            // "--keys" is taken once, only for config and only with a value after it. Otherwise it
            // falls through to the usage error: "dump tags --keys ff x.bin" stops at "--keys".
            if (args[i] == "--keys" && kind == "config" && keys is null && i + 1 < args.Length)
            {
                keys = args[++i];
            }
            else if (file is null && !args[i].StartsWith("--", StringComparison.Ordinal))
            {
                file = args[i];
            }
            else
            {
                return Usage("unexpected argument: " + args[i]);
            }
        }

        if (file is null)
        {
            return Usage($"dump {kind} wants a file");
        }

        // The last arm can only mean tags, because other names were turned away above.
        output.Write(kind switch
        {
            "catalog" => RecordDumper.Catalog(file),
            "config" => RecordDumper.Config(file, keys),
            _ => RecordDumper.Tags(file),
        });
        return EXIT_OK;
    }

    private static int RunDemo(string[] args, TextWriter output)
    {
        var content = "content";
        var outputRoot = "build";
        // Null means no progress lines; the result paths at the end are printed even with
        // "--quiet".
        Action<string>? progress = output.WriteLine;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following argument, so a trailing "--content" reaches the
                // default case and is reported as unexpected. The increment skips the value just
                // used.
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: outputRoot = args[++i]; break;
                case "--quiet": progress = null; break;
                default:
                    return Usage("unexpected argument: " + args[i]);
            }
        }

        var (app, cdn) = DemoBuild.Run(content, outputRoot, progress);
        output.WriteLine("app package: " + app.AppPackagePath);
        output.WriteLine("cdn folder: " + cdn.CdnFolder);
        // Uses the same output root as the build, so the printed path follows "--out".
        output.WriteLine("code signing key: " + Path.GetFullPath(Path.Combine(outputRoot, Packer.Code.CodeSigner.DEVELOPMENT_KEY_FILE)));
        return 0;
    }

    private static int RunBuild(string[] args, TextWriter output)
    {
        string? description = null;
        var options = new BuildOptions { Progress = output.WriteLine };
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: options.OutputRoot = args[++i]; break;
                // Both switches set the same property, so if both are given the last one wins;
                // with neither, the default of BuildOptions stands.
                case "--app-only": options.Targets = BuildTargets.App; break;
                case "--cdn-only": options.Targets = BuildTargets.Cdn; break;
                case "--signing-key" when i + 1 < args.Length: options.SigningKeyPath = args[++i]; break;
                case "--quiet": options.Progress = null; break;
                default:
                    // Catches a second description file, an unknown option, and a known option
                    // missing its value, such as a final "--out".
                    if (description is not null || args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        return Usage("unexpected argument: " + args[i]);
                    }

                    description = args[i];
                    break;
            }
        }

        if (description is null)
        {
            return Usage("build wants a pack description file");
        }

        // Load throws a PackException for a missing or malformed description, so the build does
        // not start and Main reports the error.
        var result = PackBuilder.Build(PackDescription.Load(description), options);
        // A null path means there is nothing to report for that target, so its line is skipped.
        if (result.AppPackagePath is not null)
        {
            output.WriteLine("app package: " + result.AppPackagePath);
        }

        if (result.CdnFolder is not null)
        {
            output.WriteLine("cdn folder: " + result.CdnFolder);
        }

        return 0;
    }
}
