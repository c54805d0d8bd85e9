/*
 * Runs one publish from the command line: Run has Parse turn the arguments into PublishOptions,
 * hands them to Publisher.RunAsync, then prints Summary and returns an exit code. Parse looks only
 * at the text of the arguments and leaves folders, files and the store to the publisher. Bad
 * arguments end with 2 before a publisher runs; the other failure codes are the PublishFailure
 * values carried by a PublishException. Other exception types are not caught here and reach the
 * caller.
 */
using System;
using System.Globalization;
using System.IO;
using System.Threading;
using Amazon.Runtime;

namespace Packer.Publish;

/// <summary>The "publish" command line: arguments, the summary and one error line with its exit code.</summary>
public static class PublishCommand
{
    /// <summary>The command's lines for the packer's usage text.</summary>
    public const string USAGE = """
          Packer publish <build> --to s3://BUCKET/PREFIX [--endpoint URL] [--region R]
                [--settings FILE] [--dry-run] [--prune KEEP] [--parallel N]
                [--content-max-age S] [--retries N] [--quiet]
              Uploads <build>/cdn under PREFIX: changed content, then the catalog, then the
              settings answer. Credentials come from the AWS default chain. Exit codes:
              0 ok, 1 bad build, 2 bad arguments, 3 no such bucket, 4 credentials missing
              or refused, 5 endpoint unreachable, 6 the store failed a request.
        """;

    /// <summary>Runs "publish ..." (<paramref name="args"/>[0] is "publish"); returns the exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, AWSCredentials? credentials = null)
    {
        // A null here is a mistake in the calling code, so it throws instead of becoming an exit
        // code.
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var options = Parse(args, output, credentials, out var problem);
        if (options is null)
        {
            error.WriteLine("error: " + problem + " (Packer --help lists the flags)");
            // PublishFailure has no member with the value 2, so this code cannot be confused with
            // a failed publish.
            return 2;
        }

        try
        {
            // GetResult rethrows the task's own exception, where Wait or Result would wrap it in
            // an AggregateException that the catch below would miss.
            var result = Publisher.RunAsync(options, CancellationToken.None).GetAwaiter().GetResult();
            output.WriteLine(Summary(options, result));
            return 0;
        }
        catch (PublishException e)
        {
            error.WriteLine("error: " + e.Message);
            // The cast makes the enum's numbers part of the command line's contract: renumbering
            // PublishFailure changes what scripts see and must go along with USAGE.
            return (int)e.Failure;
        }
    }

    /// <summary>"published 2.0.0 to s3://b/p: 12 uploaded, 1990 skipped, 1.2 MiB in 0.8 s".</summary>
    public static string Summary(PublishOptions options, PublishResult result)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(result);
        var verb = result.DryRun ? "dry run, nothing written:" : "published to";
        // The prune count appears whenever pruning was asked for, even as ", 0 pruned"; without
        // --prune the text has no such part.
        var pruned = options.PruneKeep > 0 ? $", {result.PrunedKeys.Count} {(result.DryRun ? "to prune" : "pruned")}" : string.Empty;
        return string.Format(
            CultureInfo.InvariantCulture,
            "{0} {1}: {2} {3}, {4} skipped{5}, {6:0.0} MiB in {7:0.0} s",
            verb,
            options.Target,
            result.Uploaded,
            result.DryRun ? "to upload" : "uploaded",
            result.Skipped,
            pruned,
            result.UploadedBytes / 1048576.0,
            result.Seconds);
    }

    /// <summary>
    /// Returns null with the reason in problem, or the options with problem empty; Run relies on
    /// that pairing. The first bad argument ends the parse. A repeated flag overwrites its earlier
    /// value.
    /// </summary>
    private static PublishOptions? Parse(string[] args, TextWriter output, AWSCredentials? credentials, out string problem)
    {
        string? build = null;
        S3Location? target = null;
        Uri? endpoint = null;
        string? region = null;
        string? settings = null;
        var dryRun = false;
        var quiet = false;
        var prune = 0;
        var parallel = PublishOptions.DEFAULT_PARALLEL;
        var maxAge = PublishOptions.DEFAULT_CONTENT_MAX_AGE;
        var retries = PublishOptions.DEFAULT_RETRIES;
        // Starts at 1 because args[0] is the word "publish" itself.
        for (var i = 1; i < args.Length; i++)
        {
            var arg = args[i];
            // Only a look ahead: a case that uses the value must also step i, or the value would
            // be read again as an argument of its own. It is null at the last argument.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (arg)
            {
                case "--to" when value is not null:
                    target = S3Location.TryParse(value);
                    if (target is null)
                    {
                        problem = $"--to wants s3://BUCKET/PREFIX, got: {value}";
                        return null;
                    }

                    i++;
                    break;
                case "--endpoint" when value is not null:
                    // The scheme test is needed because other absolute URIs, such as file: or s3:
                    // ones, also pass TryCreate.
                    if (!Uri.TryCreate(value, UriKind.Absolute, out endpoint) || endpoint.Scheme is not ("http" or "https"))
                    {
                        problem = $"--endpoint wants an http(s) URL, got: {value}";
                        return null;
                    }

                    i++;
                    break;
                case "--region" when value is not null: region = value; i++; break;
                case "--settings" when value is not null: settings = value; i++; break;
                case "--dry-run": dryRun = true; break;
                case "--quiet": quiet = true; break;
                case "--prune" when value is not null:
                    // The minimum of 1 means 0 cannot be typed; 0 stays the value for "no
                    // pruning", used when the flag is absent.
                    if (!TryCount(value, 1, out prune))
                    {
                        problem = $"--prune wants a count of versions to keep (1 or more), got: {value}";
                        return null;
                    }

                    i++;
                    break;
                case "--parallel" when value is not null:
                    if (!TryCount(value, 1, out parallel))
                    {
                        problem = $"--parallel wants 1 or more, got: {value}";
                        return null;
                    }

                    i++;
                    break;
                case "--content-max-age" when value is not null:
                    // Zero is allowed here: it gives "max-age=0, must-revalidate", so a cache asks
                    // again each time.
                    if (!TryCount(value, 0, out maxAge))
                    {
                        problem = $"--content-max-age wants seconds (0 or more), got: {value}";
                        return null;
                    }

                    i++;
                    break;
                case "--retries" when value is not null:
                    if (!TryCount(value, 0, out retries))
                    {
                        problem = $"--retries wants 0 or more, got: {value}";
                        return null;
                    }

                    i++;
                    break;
                default:
                    // A flag that needs a value but comes last fails its "when" test and lands
                    // here too, so a trailing "--to" is reported as unexpected. Anything else
                    // without a leading "--" is the build folder, accepted once.
                    if (build is not null || arg.StartsWith("--", StringComparison.Ordinal))
                    {
                        problem = "unexpected argument: " + arg;
                        return null;
                    }

                    build = arg;
                    break;
            }
        }

        // Checked only after the loop because the folder and the flags may come in any order. If
        // both are missing, the folder is the one reported.
        if (build is null || target is null)
        {
            problem = build is null ? "publish wants a build folder" : "publish wants --to s3://BUCKET/PREFIX";
            return null;
        }

        problem = string.Empty;
        // With --quiet only Progress is null; Run still writes the summary line to the same
        // output.
        return new PublishOptions
        {
            BuildFolder = build,
            Target = target,
            Endpoint = endpoint,
            Region = region,
            SettingsFile = settings,
            DryRun = dryRun,
            PruneKeep = prune,
            Parallel = parallel,
            ContentMaxAge = maxAge,
            Retries = retries,
            Credentials = credentials,
            Progress = quiet ? null : output.WriteLine,
        };
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so "-1", "+5", " 5" and "1,000" fail, as does
    /// 2147483648, which overflows an int. After a false result value may hold 0 or a number below
    /// min, so callers must not use it.
    /// </summary>
    private static bool TryCount(string text, int min, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min;
}
