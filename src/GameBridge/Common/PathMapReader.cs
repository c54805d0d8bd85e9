/*
 * Turns a serialized dictionary of strings into a live one by walking decoded records, so no type
 * named in the stream is ever created. The byte overload wraps its input in a stream and hands it
 * to the stream overload, which decodes the records, checks the root's type and passes it to
 * ReadPairs for the entries. Both stages translate the expected decoding failures into
 * InvalidDataException, so callers have one exception to handle for bad content.
 */
using System;
using System.Collections.Generic;
using System.Formats.Nrbf;
using System.IO;
using System.Runtime.Serialization;
using System.Text;

namespace GameBridge.Common;

/// <summary>
/// Reads a string-to-string dictionary out of an MS-NRBF object stream without instantiating any of its
/// types: only a dictionary root is accepted, and counts are checked against the stream's length.
/// </summary>
public static class PathMapReader
{
    /// <summary>Answers the map; throws <see cref="InvalidDataException"/> for anything that is not one.</summary>
    public static Dictionary<string, string> Read(ReadOnlySpan<byte> bytes)
    {
        using var stream = new MemoryStream(bytes.ToArray(), writable: false);
        return Read(stream);
    }

    /// <summary>Answers the map read from a seekable stream.</summary>
    public static Dictionary<string, string> Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // Measured before decoding, which moves the position. A stream that cannot seek gets
        // long.MaxValue, so the entry-count check in ReadPairs then rejects nothing.
        var length = stream.CanSeek ? stream.Length - stream.Position : long.MaxValue;
        SerializationRecord root;
        try
        {
            // The stream stays open because it belongs to the caller.
            root = NrbfDecoder.Decode(stream, options: null, leaveOpen: true);
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or IOException or DecoderFallbackException or FormatException or ArgumentException or OverflowException)
        {
            throw new InvalidDataException("The path map is not a readable object stream: " + e.Message, e);
        }

        if (root is not ClassRecord map || !root.TypeNameMatches(typeof(Dictionary<string, string>)))
        {
            throw new InvalidDataException($"The path map's root is {root.TypeName.FullName}, not a dictionary of strings.");
        }

        try
        {
            return ReadPairs(map, length);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidCastException or KeyNotFoundException or SerializationException or ArgumentException)
        {
            // InvalidDataException is not in the filter, so the specific messages thrown by
            // ReadPairs pass through unwrapped.
            throw new InvalidDataException("The path map's dictionary is damaged: " + e.Message, e);
        }
    }

    private static Dictionary<string, string> ReadPairs(ClassRecord map, long streamLength)
    {
        // A dictionary that never held an entry is written without a pair array.
        if (!map.HasMember("KeyValuePairs") || map.GetArrayRecord("KeyValuePairs") is not { } pairs)
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }

        // Each pair takes more than one byte, so a count above the bytes left cannot be true: 500
        // entries claimed in 200 bytes are refused here, before GetArray allocates room for them.
        if (pairs.Rank != 1 || pairs.Lengths[0] > streamLength)
        {
            throw new InvalidDataException($"The path map claims {pairs.Lengths[0]} entries in a stream of {streamLength} bytes.");
        }

        var items = pairs.GetArray(typeof(KeyValuePair<string, string>[]), allowNulls: false);
        var result = new Dictionary<string, string>(items.Length, StringComparer.Ordinal);
        foreach (var item in items)
        {
            if (item is not ClassRecord pair || !pair.TypeNameMatches(typeof(KeyValuePair<string, string>)))
            {
                throw new InvalidDataException("The path map holds an entry that is not a pair of strings.");
            }

            var key = pair.GetString("key") ?? throw new InvalidDataException("The path map holds a null key.");
            var value = pair.GetString("value") ?? throw new InvalidDataException($"The path map's entry '{key}' has no value.");
            // Keys compare ordinally, so "A" and "a" are two entries; an exact repeat is refused
            // instead of overwriting the first value.
            if (!result.TryAdd(key, value))
            {
                throw new InvalidDataException($"The path map holds the key '{key}' twice.");
            }
        }

        return result;
    }
}
