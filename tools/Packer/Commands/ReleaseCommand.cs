/*
 * Defines the "release" command and its four actions on a published prefix. Rollout and Action
 * each make a subcommand and hand it to WithStore, which adds the shared store options and an
 * action that reads the values, fills PublishOptions and calls Run. Run carries out the action
 * through Releaser and prints the resulting state. Bad cohort text ends with the usage exit code,
 * while a failure during the release itself returns the code of its PublishFailure.
 */
using System;
using System.Collections.Generic;
using System.CommandLine;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading;
using Amazon.Runtime;
using CommandLine;
using Packer.Publish;
using Packer.Release;

namespace Packer.Commands;

/// <summary>"release status|rollout PERCENT|halt|rollback --to s3://BUCKET/PREFIX": staged releases over the publish record.</summary>
public static class ReleaseCommand
{
    /// <summary>The "release" command; <paramref name="credentials"/> replaces the SDK's default chain.</summary>
    public static Command Create(AWSCredentials? credentials = null)
    {
        var command = new Command("release", "Staged releases over what publishes stored: what is live, a rollout to a share of devices, halt, rollback.")
        {
            Action("status", "Prints what is live and what is rolling out; writes nothing.", ReleaseAction.Status, credentials),
            Rollout(credentials),
            Action("halt", "Takes the rolling-out version back from every device (each runs the live one from its next start).", ReleaseAction.Halt, credentials),
            Action("rollback", "Makes the version live before the current one live again, whole, and ends any rollout.", ReleaseAction.Rollback, credentials),
        };
        return command;
    }

    private static Command Rollout(AWSCredentials? credentials)
    {
        // A custom parser is used so that a trailing percent sign is accepted and the range is
        // checked during parsing, before the store is contacted.
        var percent = new Argument<double>("percent")
        {
            Description = "share of devices, more than 0 and at most 100 (100 makes the version live for all)",
            CustomParser = result =>
            {
                var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
                // AllowDecimalPoint alone rules out signs, exponents, spaces and thousands
                // separators, and the invariant culture fixes the point as separator. "12.5%"
                // gives 12.5 and "100" is accepted, while "0", "-5", "1e1" and "12,5" are refused.
                if (double.TryParse(text.TrimEnd('%'), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) && value > 0 && value <= 100)
                {
                    return value;
                }

                result.AddError("rollout wants a share of devices, more than 0 and at most 100, got: " + text);
                // Only fills the return value; the error added above is what makes the parse fail.
                return 0;
            },
        };
        var cohort = ToolOptions.Repeated("--cohort", "NAME=ID,ID", "a named cohort of device ids that gets the version whatever the share (repeatable)", "NAME=ID[,ID...]", 1);

        // One value each time, any number of times (as the report's --against).
        cohort.Arity = ArgumentArity.OneOrMore;
        // Keeps a following bare word from being taken as another cohort, so each one needs its
        // own --cohort.
        cohort.AllowMultipleArgumentsPerToken = false;
        var command = new Command("rollout", "Sends the newest version published with --staged to a share of devices (a stable hash of each device id) and to named cohorts.")
        {
            percent, cohort,
        };
        // Cohorts runs inside this function, when the command is invoked, so its exception lands
        // in the catch in WithStore.
        return WithStore(command, ReleaseAction.Rollout, credentials, parse => (parse.GetValue(percent), Cohorts(parse.GetValue(cohort))));
    }

    /// <summary>
    /// For actions without arguments of their own: the share is passed as 0 and the cohorts as
    /// null.
    /// </summary>
    private static Command Action(string name, string description, ReleaseAction action, AWSCredentials? credentials) =>
        WithStore(new Command(name, description), action, credentials, _ => (0, null));

    /// <summary>
    /// The values function is what differs between subcommands. It is called once per invocation,
    /// before any options are built, and may throw PublishException to report bad input.
    /// </summary>
    private static Command WithStore(Command command, ReleaseAction action, AWSCredentials? credentials, Func<ParseResult, (double, Dictionary<string, IReadOnlyList<string>>?)> values)
    {
        var target = PublishCommand.TargetOption("the published prefix");
        var endpoint = PublishCommand.EndpointOption();
        var region = PublishCommand.RegionOption();
        var maxAge = PublishCommand.Count("--content-max-age", "S", $"seconds an edge may serve content at its path (default: {PublishOptions.DEFAULT_CONTENT_MAX_AGE})", 0,
            PublishOptions.DEFAULT_CONTENT_MAX_AGE, "--content-max-age wants seconds (0 or more), got: ");
        var retries = PublishCommand.Count("--retries", "N", $"retries of a request after a 5xx answer or a dropped connection (default: {PublishOptions.DEFAULT_RETRIES})", 0,
            PublishOptions.DEFAULT_RETRIES, "--retries wants 0 or more, got: ");
        command.Add(target);
        command.Add(endpoint);
        command.Add(region);
        command.Add(maxAge);
        command.Add(retries);
        command.SetAction(parse =>
        {
            double percent;
            Dictionary<string, IReadOnlyList<string>>? cohorts;
            try
            {
                (percent, cohorts) = values(parse);
            }
            catch (PublishException e)
            {
                // Whatever failure the exception carries, bad arguments exit with the usage code
                // here; Run maps the failure to a code instead.
                parse.InvocationConfiguration.Error.WriteLine("error: " + e.Message);
                return Program.EXIT_USAGE;
            }

            var options = new PublishOptions
            {
                BuildFolder = string.Empty,
                Target = parse.GetRequiredValue(target)!,
                Endpoint = parse.GetValue(endpoint),
                Region = parse.GetValue(region),
                ContentMaxAge = parse.GetValue(maxAge),
                Retries = parse.GetValue(retries),
                Credentials = credentials,
            };
            return Run(options, action, percent, cohorts, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error);
        });
        return command;
    }

    /// <summary>Runs one action and prints the state, or the failure's one line; returns the exit code.</summary>
    public static int Run(PublishOptions options, ReleaseAction action, double percent, IReadOnlyDictionary<string, IReadOnlyList<string>>? cohorts, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        try
        {
            // Blocks until the release work is done, as the command action is synchronous. Only
            // PublishException is turned into an error line; other exceptions pass to the caller.
            var status = Releaser.RunAsync(options, action, percent, cohorts, CancellationToken.None).GetAwaiter().GetResult();
            // Status changes nothing, so it has no deed to report and prints only the state.
            if (action != ReleaseAction.Status)
            {
                output.WriteLine(status.Did);
            }

            output.WriteLine($"live: {status.Live?.Version} ({status.Live?.CatalogPath})");
            output.WriteLine("rollout: " + Describe(status.Candidate));
            return Program.EXIT_OK;
        }
        catch (PublishException e)
        {
            error.WriteLine("error: " + e.Message);
            // The enum's number is the process exit code, so renumbering PublishFailure changes
            // what scripts see.
            return (int)e.Failure;
        }
    }

    /// <summary>
    /// Gives "none" without a candidate. A halted one shows the share it had and leaves out its
    /// cohorts; a running one reads like "... at 12.5 % and cohorts qa (3 devices)".
    /// </summary>
    private static string Describe(ReleaseCandidate? candidate)
    {
        if (candidate is null)
        {
            return "none";
        }

        var cohorts = candidate.Cohorts.Count == 0
            ? string.Empty
            : " and cohorts " + string.Join(", ", candidate.Cohorts.Select(c => $"{c.Key} ({c.Value.Count} devices)"));
        return candidate.Halted
            ? $"{candidate.Version.Version} halted (was {candidate.Percent.ToString(CultureInfo.InvariantCulture)} %)"
            : $"{candidate.Version.Version} at {candidate.Percent.ToString(CultureInfo.InvariantCulture)} %{cohorts}";
    }

    /// <summary>
    /// Turns each NAME=ID,ID text into an entry; null, not an empty map, means that no cohort was
    /// given. Names are case-sensitive.
    /// </summary>
    private static Dictionary<string, IReadOnlyList<string>>? Cohorts(string[]? given)
    {
        if (given is null || given.Length == 0)
        {
            return null;
        }

        var cohorts = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var text in given)
        {
            // Splits at the first equals sign, so later ones stay part of an id.
            var equals = text.IndexOf('=', StringComparison.Ordinal);
            // Blank ids are dropped and the rest trimmed: "qa=d1,, d2" gives qa the ids d1 and d2.
            var ids = equals < 0 ? [] : text[(equals + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Zero means an empty name, as in "=d1", and -1 means no equals sign; "qa=" fails for
            // having no ids.
            if (equals <= 0 || ids.Length == 0)
            {
                throw new PublishException(PublishFailure.BadBuild, "--cohort wants NAME=ID[,ID...], got: " + text);
            }

            // A name given twice keeps only the ids of its last use; the lists are not merged.
            cohorts[text[..equals]] = ids;
        }

        return cohorts;
    }
}
