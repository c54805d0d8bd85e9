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
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>Runs one command; usage errors return 2, build errors throw <see cref="PackException"/>.</summary>
    public static int Run(string[] args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        if (args.Length == 0 || args[0] is "-h" or "--help" || Array.IndexOf(args, "--help") >= 0)
        {
            output.WriteLine(USAGE);
            return args.Length == 0 ? 2 : 0;
        }

        switch (args[0])
        {
            case "build":
                return RunBuild(args, output);
            case "demo":
                return RunDemo(args, output);
            case "publish":
                return PublishCommand.Run(args, output, Console.Error);
            case "dump" when args.Length >= 3:
                var text = args[1] switch
                {
                    "catalog" => RecordDumper.Catalog(args[2]),
                    "config" => RecordDumper.Config(args[2], args.Length >= 5 && args[3] == "--keys" ? args[4] : null),
                    "tags" => RecordDumper.Tags(args[2]),
                    _ => null,
                };
                if (text is null)
                {
                    break;
                }

                output.Write(text);
                return 0;
        }

        Console.Error.WriteLine(USAGE);
        return 2;
    }

    private static int RunDemo(string[] args, TextWriter output)
    {
        var content = "content";
        var outputRoot = "build";
        Action<string>? progress = output.WriteLine;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: outputRoot = args[++i]; break;
                case "--quiet": progress = null; break;
                default:
                    Console.Error.WriteLine($"unexpected argument: {args[i]}");
                    Console.Error.WriteLine(USAGE);
                    return 2;
            }
        }

        var (app, cdn) = DemoBuild.Run(content, outputRoot, progress);
        output.WriteLine("app package: " + app.AppPackagePath);
        output.WriteLine("cdn folder: " + cdn.CdnFolder);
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
                case "--app-only": options.Targets = BuildTargets.App; break;
                case "--cdn-only": options.Targets = BuildTargets.Cdn; break;
                case "--signing-key" when i + 1 < args.Length: options.SigningKeyPath = args[++i]; break;
                case "--quiet": options.Progress = null; break;
                default:
                    if (description is not null || args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        Console.Error.WriteLine($"unexpected argument: {args[i]}");
                        Console.Error.WriteLine(USAGE);
                        return 2;
                    }

                    description = args[i];
                    break;
            }
        }

        if (description is null)
        {
            Console.Error.WriteLine(USAGE);
            return 2;
        }

        var result = PackBuilder.Build(PackDescription.Load(description), options);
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
