using System;
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Linq;

namespace CommandLine;

/// <summary>Options made the one way every tool takes them: a flag takes no value, a value is never another flag, each is given once.</summary>
public static class ToolOptions
{
    /// <summary>A switch; "--quiet false" is not a thing here, so it takes no value at all.</summary>
    public static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>A text value that must not be blank (a path, a region).</summary>
    public static Option<string?> Text(string name, string helpName, string description, string needs = "a value") =>
        Value<string?>(name, helpName, description, needs, (string text, out string? value) =>
        {
            value = text;
            return string.IsNullOrWhiteSpace(text) ? name + " needs " + needs : null;
        });

    /// <summary>A value read by <paramref name="parse"/>, whose line is the error when it refuses.</summary>
    public static Option<T> Value<T>(string name, string helpName, string description, string needs, ValueParser<T> parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        var option = new Option<T>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = result => Read(result, parse),
        };
        OptionRules.Set(option, new OptionRules(needs, repeatable: false));
        return option;
    }

    /// <summary>An option given any number of times, <paramref name="values"/> words each time (e.g. "--shot-on TEXT PATH").</summary>
    public static Option<string[]> Repeated(string name, string helpName, string description, string needs, int values)
    {
        var option = new Option<string[]>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = new ArgumentArity(values, values),
            AllowMultipleArgumentsPerToken = true,
        };
        OptionRules.Set(option, new OptionRules(needs, repeatable: true));
        return option;
    }

    /// <summary>Refuses <paramref name="first"/> and <paramref name="second"/> together (one would silently win).</summary>
    public static void Exclusive(Command command, Option first, Option second)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        command.Validators.Add(result =>
        {
            if (IsGiven(result, first) && IsGiven(result, second))
            {
                result.AddError($"{first.Name} and {second.Name} cannot be combined");
            }
        });
    }

    /// <summary>Whether the command line names <paramref name="option"/> (a default does not count).</summary>
    public static bool IsGiven(CommandResult result, Option option)
    {
        ArgumentNullException.ThrowIfNull(result);
        return result.GetResult(option) is { Implicit: false, IdentifierTokenCount: > 0 };
    }

    private static T Read<T>(ArgumentResult result, ValueParser<T> parse)
    {
        // A missing value is the conventions' own line ("--out needs a value"); only a present one is read here.
        if (result.Tokens.Count != 1)
        {
            return default!;
        }

        // A value is never a flag: "--out --quiet" is a missing folder, not one named "--quiet".
        var text = result.Tokens.Single().Value;
        if (text.StartsWith("--", StringComparison.Ordinal) && result.Parent is OptionResult option)
        {
            result.AddError($"{option.Option.Name} needs {OptionRules.Of(option.Option).Needs}");
            return default!;
        }

        var problem = parse(text, out var value);
        if (problem is not null)
        {
            result.AddError(problem);
        }

        return value;
    }
}
