/*
 * Picks the one line to print for a command line that was refused, or null when it is fine.
 * Problem looks at unmatched words first, then at the options through OptionProblem, and only then
 * at the library's own errors. ToolCommandLine.Parse calls it and wraps the line with the prefix
 * and a help hint, for which it also uses CommandPath.
 */
using System;
using System.Collections.Generic;
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Linq;

namespace CommandLine;

/// <summary>Turns what the parser refused into the conventions' one line.</summary>
public sealed partial class ToolCommandLine
{
    private string? Problem(ParseResult result)
    {
        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            var command = result.CommandResult;
            // A plain word where a subcommand could stand is a mistyped command; a word with a
            // dash, or one after a command without subcommands, is an argument.
            if (command.Command.Subcommands.Count > 0 && !token.StartsWith('-'))
            {
                var path = CommandPath(command);
                return $"unknown command '{(path.Length == 0 ? token : path + " " + token)}'";
            }

            return $"unknown argument '{token}'";
        }

        if (OptionProblem(result.CommandResult) is { } optionProblem)
        {
            return optionProblem;
        }

        if (result.Errors.Count == 0)
        {
            return null;
        }

        // The library's own lines become the conventions'; a validator's line stands as written.
        string? missingArgument = null;
        string? requiredOption = null;
        string? missingCommand = null;
        // Keeps the first error of each kind, so the order of the returned line is fixed below and
        // not by the library: argument, then option, then command. An error of another kind ends
        // the loop and wins over those already kept.
        foreach (var error in result.Errors)
        {
            switch (error.SymbolResult)
            {
                case ArgumentResult { Parent: CommandResult owner, Tokens.Count: 0 } argument:
                    missingArgument ??= $"{Who(owner)} wants {argument.Argument.Description}";
                    break;
                // No identifier token means the option was never typed, so the error is about a
                // required option.
                case OptionResult { IdentifierTokenCount: 0 } option:
                    requiredOption ??= $"{option.Option.Name} <{option.Option.HelpName}> is required";
                    break;
                case CommandResult { Command.Subcommands.Count: > 0 } owner:
                    missingCommand ??= $"{Who(owner)} wants a command: {string.Join(", ", owner.Command.Subcommands.Where(c => !c.Hidden).Select(c => c.Name))}";
                    break;
                default:
                    return error.Message;
            }
        }

        return missingArgument ?? requiredOption ?? missingCommand;
    }

    /// <summary>A value that is missing or a flag given twice, on the chosen command or those above it.</summary>
    private static string? OptionProblem(CommandResult? command)
    {
        var chain = new List<CommandResult>();
        // Walks up from the chosen command and inserts at the front, so problems of the outermost
        // command are reported first.
        for (var c = command; c is not null; c = c.Parent as CommandResult)
        {
            chain.Insert(0, c);
        }

        // A word the command takes as its argument is not a flag either: "build --version" names no file.
        if (chain.SelectMany(c => c.Children.OfType<ArgumentResult>()).SelectMany(a => a.Tokens)
            .FirstOrDefault(t => t.Value.StartsWith("--", StringComparison.Ordinal)) is { } flag)
        {
            return $"unknown argument '{flag.Value}'";
        }

        foreach (var option in chain.SelectMany(c => c.Children.OfType<OptionResult>()))
        {
            // Options filled in from a default were not typed and cannot be misused.
            if (option.Implicit || option.IdentifierTokenCount == 0)
            {
                continue;
            }

            // Options without registered rules, such as those from ToolOptions.Flag, get the
            // default: not repeatable.
            var rules = OptionRules.Of(option.Option);
            if (!rules.Repeatable && option.IdentifierTokenCount > 1)
            {
                return $"{option.Option.Name} is given twice";
            }

            // A repeatable option of two words given twice wants 2 * 2 = 4 tokens, so three are
            // refused. A single option wants its minimum once, which is 0 for a flag.
            var wanted = option.Option.Arity.MinimumNumberOfValues * (rules.Repeatable ? option.IdentifierTokenCount : 1);
            if (option.Tokens.Count < wanted)
            {
                return $"{option.Option.Name} needs {rules.Needs}";
            }
        }

        return null;
    }

    /// <summary>
    /// Leaves out the root, which has no parent, so the path is empty when no subcommand was
    /// chosen.
    /// </summary>
    private static string CommandPath(CommandResult command)
    {
        var names = new List<string>();
        for (var c = command; c.Parent is CommandResult parent; c = parent)
        {
            names.Insert(0, c.Command.Name);
        }

        return string.Join(' ', names);
    }

    private string Who(CommandResult command) =>
        command.Parent is null ? m_tool : CommandPath(command);
}
