/*
 * Turns the command line of "publish" into a PublishOptions, runs the publish and reports how it
 * ended. Create declares the options and sets an action that runs once the line has parsed; the
 * action reads the values and hands them to Publish. Publish waits for Publisher.RunAsync, then
 * writes either the text from Summary or one error line, and its return value becomes the exit
 * code. The option builders at the end pair a description with a parser that answers null to
 * accept a text and a message to refuse it, so a malformed value stops the command before the
 * action starts. A failure's exit code is its PublishFailure value, so BadBuild ends with 1
 * although ExitCodes does not list it.
 */
using System;
using System.Collections.Generic;
using System.CommandLine;
using System.Globalization;
using System.IO;
using System.Threading;
using Amazon.Runtime;
using CommandLine;
using Packer.Delta;

namespace Packer.Publish;

/// <summary>The "publish" command: its options, the summary and one error line with its exit code.</summary>
public static class PublishCommand
{
    /// <summary>The codes only a publish ends with; each is a <see cref="PublishFailure"/>.</summary>
    public static readonly IReadOnlyList<ExitCode> ExitCodes =
    [
        new((int)PublishFailure.NoBucket, "no such bucket"),
        new((int)PublishFailure.Credentials, "no credentials found, or the store refused them"),
        new((int)PublishFailure.Unreachable, "the endpoint cannot be reached (after the retries)"),
        new((int)PublishFailure.Failed, "the store failed a request (after the retries), or the publish record is damaged"),
    ];

    /// <summary>The "publish" command; <paramref name="credentials"/> replaces the SDK's default chain.</summary>
    public static Command Create(AWSCredentials? credentials = null)
    {
        var build = new Argument<string>("build") { Description = "a build folder" };
        var target = TargetOption("where to publish");
        var endpoint = EndpointOption();
        var region = RegionOption();
        var staged = ToolOptions.Flag("--staged", "store the build for a staged release (Packer release rollout): its objects and record only; no device sees it yet");
        var settings = ToolOptions.Text("--settings", "FILE", "the settings answer, uploaded last as PREFIX/setting");
        var dryRun = ToolOptions.Flag("--dry-run", "compare with the store and print what would be uploaded and deleted; write nothing");
        // The minimum is 1 but the fallback is 0: "--prune 0" is refused, while leaving the option
        // out gives 0, which PublishOptions takes as keep everything.
        var prune = Count("--prune", "KEEP", "delete objects no catalog of the last KEEP published versions names", 1, 0,
            "--prune wants a count of versions to keep (1 or more), got: ");
        var parallel = Count("--parallel", "N", "uploads in flight, twice as many below 1 MiB", 1, PublishOptions.DEFAULT_PARALLEL,
            "--parallel wants 1 or more, got: ");
        var maxAge = Count("--content-max-age", "S", "seconds an edge may serve a content object before asking again", 0,
            PublishOptions.DEFAULT_CONTENT_MAX_AGE, "--content-max-age wants seconds (0 or more), got: ");
        var retries = Count("--retries", "N", "retries of a request after a 5xx answer or a dropped connection", 0,
            PublishOptions.DEFAULT_RETRIES, "--retries wants 0 or more, got: ");
        var quiet = ToolOptions.Flag("--quiet", "print only the summary");
        // This wins over the two delta options below: with it set, Deltas is null and their values
        // are not read.
        var noDeltas = ToolOptions.Flag("--no-deltas", "make no deltas from the builds published before (a build that carries its own still publishes them)");
        var deltaShare = DeltaStep.ShareOption();
        var configKeys = Commands.DumpCommand.HexKey("--config-keys", "HEX",
            "the app's asset-configuration key (its abconfig_keys setting) that reads a scrambled build's bundle keys for deltas (default: the build's app package's, else the default key)");
        // The initializer registers each symbol with the command. A new option has to be added
        // here as well as read in the action, or the parser will not know its name.
        var command = new Command("publish",
            "Uploads <build>/cdn under PREFIX: changed content, then the catalog, then the settings answer. "
            + "A build without deltas gets them from the last 3 builds published. "
            + "Credentials come from the AWS default chain.")
        {
            build, target, endpoint, region, settings, dryRun, prune, parallel, maxAge, retries, quiet, staged, noDeltas, deltaShare, configKeys,
        };
        // The action captures the argument and option objects above and uses them as the keys to
        // look up their parsed values.
        command.SetAction(parse =>
        {
            var output = parse.InvocationConfiguration.Output;
            // The "!" on the target holds because the option is required and its parser refuses
            // any text that gives null. Quiet only drops Progress; the summary is still written,
            // since Publish writes to the output itself.
            var options = new PublishOptions
            {
                BuildFolder = parse.GetRequiredValue(build),
                Target = parse.GetRequiredValue(target)!,
                Endpoint = parse.GetValue(endpoint),
                Region = parse.GetValue(region),
                SettingsFile = parse.GetValue(settings),
                DryRun = parse.GetValue(dryRun),
                Staged = parse.GetValue(staged),
                PruneKeep = parse.GetValue(prune),
                Parallel = parse.GetValue(parallel),
                ContentMaxAge = parse.GetValue(maxAge),
                Retries = parse.GetValue(retries),
                Credentials = credentials,
                Deltas = parse.GetValue(noDeltas) ? null : new DeltaMakeOptions { MaxShare = parse.GetValue(deltaShare), ConfigKeysHex = parse.GetValue(configKeys) },
                Progress = parse.GetValue(quiet) ? null : output.WriteLine,
            };
            return Publish(options, output, parse.InvocationConfiguration.Error);
        });
        return command;
    }

    /// <summary>Publishes and prints the summary, or the failure's one line; returns the exit code.</summary>
    public static int Publish(PublishOptions options, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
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
            // Only PublishException becomes a line and a code; any other exception passes through
            // to the caller.
            error.WriteLine("error: " + e.Message);
            return (int)e.Failure;
        }
    }

    /// <summary>"published 2.0.0 to s3://b/p: 12 uploaded, 1990 skipped, 1.2 MiB in 0.8 s".</summary>
    public static string Summary(PublishOptions options, PublishResult result)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(result);
        var verb = result.DryRun ? "dry run, nothing written:" : "published to";
        // The prune part appears whenever pruning was asked for, even with 0 keys, and is left out
        // otherwise.
        var pruned = options.PruneKeep > 0 ? $", {result.PrunedKeys.Count} {(result.DryRun ? "to prune" : "pruned")}" : string.Empty;
        // The invariant culture keeps the decimal point on every machine: 1572864 bytes / 1048576
        // prints as "1.5 MiB".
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

    /// <summary>"--to s3://BUCKET/PREFIX", required.</summary>
    internal static Option<S3Location?> TargetOption(string description)
    {
        var target = ToolOptions.Value<S3Location?>("--to", "s3://BUCKET/PREFIX", description, "s3://BUCKET/PREFIX",
            (string text, out S3Location? value) =>
            {
                // TryParse signals bad text with null, which is turned into the refusal here.
                value = S3Location.TryParse(text);
                return value is null ? "--to wants s3://BUCKET/PREFIX, got: " + text : null;
            });
        target.Required = true;
        return target;
    }

    internal static Option<Uri?> EndpointOption() =>
        ToolOptions.Value<Uri?>("--endpoint", "URL", "an S3-compatible store other than AWS (path-style addresses)", "an http(s) URL",
            (string text, out Uri? value) =>
                Uri.TryCreate(text, UriKind.Absolute, out value) && value.Scheme is "http" or "https" ? null : "--endpoint wants an http(s) URL, got: " + text);

    internal static Option<string?> RegionOption() =>
        ToolOptions.Text("--region", "R", "the signing region (default: the SDK's configured region, else us-east-1)");

    internal static Option<int> Count(string name, string helpName, string description, int min, int fallback, string refusal)
    {
        // NumberStyles.None takes digits alone, so "-1", "+3", "1,000" and " 5" are refused, as is
        // a number too large for an int. The text is appended straight to the refusal, which
        // therefore ends in "got: ".
        var option = ToolOptions.Value(name, helpName, description, $"a whole number, {min} or more", (string text, out int value) =>
            int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min ? null : refusal + text);
        // The fallback does not go through the parser, so it may lie below the minimum, as it does
        // for --prune.
        option.DefaultValueFactory = _ => fallback;
        return option;
    }
}
