/*
 * Defines the "dump" command with one subcommand per record type. The Kind overloads build each
 * subcommand around a function from file path to text, and the action writes that text to the
 * parse's output. HexKey builds a key option that is checked while the command line is parsed, and
 * it is internal so other commands can share it.
 */
using System;
using System.Buffers;
using System.CommandLine;
using CommandLine;
using Packer.Dump;

namespace Packer.Commands;

/// <summary>"dump catalog|config|tags|deltas FILE": a record's text dump.</summary>
public static class DumpCommand
{
    public static Command Create()
    {
        // This one instance is both added to "config" and read in its lambda; a value is looked up
        // by the option object it was declared with.
        var keys = HexKey("--keys", "hex", "the scrambling key in hexadecimal (default: the shipped key)");
        return new Command("dump", "Prints a record's text dump: dump catalog FILE, dump config FILE [--keys HEX], dump tags FILE, dump deltas FILE.")
        {
            Kind("catalog", "res_patch_catalog.bin", "a patch catalog", RecordDumper.Catalog),
            Kind("config", "abconfig.ab", "an asset configuration (abconfig.ab or abconfig.bytes)", (file, parse) => RecordDumper.Config(file, parse.GetValue(keys)), keys),
            Kind("tags", "record_tags.bin", "a downloaded-package tag file", RecordDumper.Tags),
            Kind("deltas", "deltas/CRC.index", "a delta index", RecordDumper.Deltas),
        };
    }

    /// <summary>
    /// Adapts a dumper that needs only the file to the general form by ignoring the parse result.
    /// </summary>
    private static Command Kind(string name, string helpName, string what, Func<string, string> dump) =>
        Kind(name, helpName, what, (file, _) => dump(file));

    private static Command Kind(string name, string helpName, string what, Func<string, ParseResult, string> dump, params Option[] options)
    {
        var file = new Argument<string>(helpName) { Description = "a file" };
        var command = new Command(name, "Prints " + what + ".") { file };
        foreach (var option in options)
        {
            command.Add(option);
        }

        command.SetAction(parse =>
        {
            // Write, not WriteLine: the dump's text goes out exactly as made, with no newline
            // added.
            parse.InvocationConfiguration.Output.Write(dump(parse.GetRequiredValue(file), parse));
            return Program.EXIT_OK;
        });
        return command;
    }

    /// <summary>
    /// A key given in hexadecimal, refused at once when it is not (or is empty): read later, a bad one would only fail
    /// as a wrong key, and publish's configuration read would quietly drop a scrambled build's deltas.
    /// </summary>
    internal static Option<string?> HexKey(string name, string helpName, string description) =>
        ToolOptions.Value<string?>(name, helpName, description, "a key in hexadecimal", (string text, out string? value) =>
        {
            // A null return accepts the text; any other string is the error shown to the user.
            value = text;
            return IsHex(text) ? null : name + " is not hexadecimal: " + text;
        });

    private static readonly SearchValues<char> s_hexDigits = SearchValues.Create("0123456789abcdefABCDEF");

    /// <summary>
    /// Two digits make a byte, so an odd count is refused: "0aFF" passes, while "abc", "0x1F" and
    /// an empty text do not.
    /// </summary>
    private static bool IsHex(string text) =>
        text.Length > 0 && text.Length % 2 == 0 && text.AsSpan().IndexOfAnyExcept(s_hexDigits) < 0;
}
