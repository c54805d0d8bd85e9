/*
 * Turns a JsonException into one line a user can act on. Describe builds it from three pieces: a
 * position prefix, the reworded message from What, and the JSON path as a suffix. What tries a
 * pattern for each known System.Text.Json message and otherwise keeps the reader's own text, while
 * Kind puts .NET type names into plain words. The patterns depend on the library's English
 * wording, so a message that matches none still comes out, only less polished.
 */
using System;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Packer.Description;

/// <summary>A JSON reader's error as a person reads it: "line L, column C: what", 1-based, without .NET type names.</summary>
public static partial class JsonErrors
{
    /// <summary>"line 3, column 5: unknown key 'Foo' (at $.Bundles[0])".</summary>
    public static string Describe(JsonException error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var where = error.LineNumber is { } line
            ? string.Create(CultureInfo.InvariantCulture, $"line {line + 1}, column {(error.BytePositionInLine ?? 0) + 1}: ")
            : string.Empty;
        // A path of "$" is the document root and tells the reader nothing, so it is left out.
        var at = string.IsNullOrEmpty(error.Path) || error.Path == "$" ? string.Empty : $" (at {error.Path})";
        return where + What(error.Message) + at;
    }

    private static string What(string message)
    {
        if (UnmappedKey().Match(message) is { Success: true } unmapped)
        {
            return $"unknown key '{unmapped.Groups[1].Value}'";
        }

        if (MissingKeys().Match(message) is { Success: true } missing)
        {
            return "missing key " + missing.Groups[1].Value.Trim().TrimEnd('.');
        }

        if (Conversion().Match(message) is { Success: true } conversion)
        {
            return "expected " + Kind(conversion.Groups[1].Value);
        }

        // The reader's own text up to its location suffix, type names replaced by what they mean.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        // Syntax errors from a plain parse carry no path, so their location suffix starts at "
        // LineNumber:" instead.
        if (cut < 0)
        {
            cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        }

        var text = (cut >= 0 ? message[..cut] : message).Trim().TrimEnd('.');
        return TypeName().Replace(text, m => Kind(m.Value));
    }

    /// <summary>
    /// Exact names come first; containers match on a fragment because their names carry type
    /// arguments, so "System.Collections.Generic.List`1[System.String]" gives "a list".
    /// </summary>
    private static string Kind(string typeName) => typeName switch
    {
        "System.String" => "text",
        "System.Boolean" => "true or false",
        "System.Int32" or "System.Int64" or "System.UInt32" or "System.Int16" or "System.Byte" => "a whole number",
        "System.Single" or "System.Double" or "System.Decimal" => "a number",
        _ when typeName.Contains("List`1", StringComparison.Ordinal) || typeName.EndsWith("[]", StringComparison.Ordinal) => "a list",
        _ when typeName.Contains("Dictionary`2", StringComparison.Ordinal) => "an object of names and values",
        _ => "an object",
    };

    [GeneratedRegex(@"The JSON property '([^']*)' could not be mapped")]
    private static partial Regex UnmappedKey();

    [GeneratedRegex(@"missing required properties including: (.*)$")]
    private static partial Regex MissingKeys();

    [GeneratedRegex(@"The JSON value could not be converted to ([^ ]+?)\.? Path:")]
    private static partial Regex Conversion();

    [GeneratedRegex(@"(System|Packer|ResourcesPacker|XAssetsManager)\.[A-Za-z0-9_.`\[\], ]+")]
    private static partial Regex TypeName();
}
