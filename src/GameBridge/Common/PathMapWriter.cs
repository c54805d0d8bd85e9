using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace GameBridge.Common;

/// <summary>
/// Writes a string-to-string dictionary as an MS-NRBF object stream, in the shape the class library's
/// serializer gave such a dictionary, so <see cref="PathMapReader"/> and older readers of the path map agree.
/// The class library reads the format but has no writer; the packer uses this one.
/// </summary>
public static class PathMapWriter
{
    private const string CORE_LIBRARY = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string STRING_ARG = "[System.String, " + CORE_LIBRARY + "]";
    private const string DICTIONARY_TYPE = "System.Collections.Generic.Dictionary`2[" + STRING_ARG + "," + STRING_ARG + "]";
    private const string COMPARER_TYPE = "System.Collections.Generic.GenericEqualityComparer`1[" + STRING_ARG + "]";
    private const string PAIR_TYPE = "System.Collections.Generic.KeyValuePair`2[" + STRING_ARG + "," + STRING_ARG + "]";

    // Record types of the format.
    private const byte HEADER = 0;
    private const byte CLASS_WITH_ID = 1;
    private const byte SYSTEM_CLASS_WITH_MEMBERS_AND_TYPES = 4;
    private const byte OBJECT_STRING = 6;
    private const byte BINARY_ARRAY = 7;
    private const byte MEMBER_REFERENCE = 9;
    private const byte MESSAGE_END = 11;

    // Binary and primitive type codes.
    private const byte TYPE_PRIMITIVE = 0;
    private const byte TYPE_STRING = 1;
    private const byte TYPE_SYSTEM_CLASS = 3;
    private const byte PRIMITIVE_INT32 = 8;

    /// <summary>The map as bytes; entries are written in key order so the same map gives the same bytes.</summary>
    public static byte[] Write(IReadOnlyDictionary<string, string> map)
    {
        using var stream = new MemoryStream();
        Write(stream, map);
        return stream.ToArray();
    }

    /// <summary>Writes the map to a stream, leaving it open.</summary>
    public static void Write(Stream stream, IReadOnlyDictionary<string, string> map)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(map);
        var keys = new List<string>(map.Keys);
        keys.Sort(StringComparer.Ordinal);

        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(HEADER);
        w.Write(1); // root id
        w.Write(-1); // header id
        w.Write(1); // major version
        w.Write(0); // minor version

        // The dictionary (id 1): version, comparer, hash size and the pair array.
        w.Write(SYSTEM_CLASS_WITH_MEMBERS_AND_TYPES);
        w.Write(1);
        w.Write(DICTIONARY_TYPE);
        w.Write(4);
        w.Write("Version");
        w.Write("Comparer");
        w.Write("HashSize");
        w.Write("KeyValuePairs");
        w.Write(TYPE_PRIMITIVE);
        w.Write(TYPE_SYSTEM_CLASS);
        w.Write(TYPE_PRIMITIVE);
        w.Write(TYPE_SYSTEM_CLASS);
        w.Write(PRIMITIVE_INT32);
        w.Write(COMPARER_TYPE);
        w.Write(PRIMITIVE_INT32);
        w.Write(PAIR_TYPE + "[]");
        w.Write(keys.Count); // version
        w.Write(MEMBER_REFERENCE);
        w.Write(2);
        w.Write(keys.Count); // hash size
        w.Write(MEMBER_REFERENCE);
        w.Write(3);

        // The comparer (id 2) has no members.
        w.Write(SYSTEM_CLASS_WITH_MEMBERS_AND_TYPES);
        w.Write(2);
        w.Write(COMPARER_TYPE);
        w.Write(0);

        // The pair array (id 3), then each pair inline; the first pair carries the member layout.
        w.Write(BINARY_ARRAY);
        w.Write(3);
        w.Write((byte)0); // single-dimensional
        w.Write(1); // rank
        w.Write(keys.Count);
        w.Write(TYPE_SYSTEM_CLASS);
        w.Write(PAIR_TYPE);

        var nextId = 4;
        var layoutId = 0;
        foreach (var key in keys)
        {
            var value = map[key] ?? throw new ArgumentException($"The entry '{key}' has no value.", nameof(map));
            var pairId = nextId++;
            if (layoutId == 0)
            {
                layoutId = pairId;
                w.Write(SYSTEM_CLASS_WITH_MEMBERS_AND_TYPES);
                w.Write(pairId);
                w.Write(PAIR_TYPE);
                w.Write(2);
                w.Write("key");
                w.Write("value");
                w.Write(TYPE_STRING);
                w.Write(TYPE_STRING);
            }
            else
            {
                w.Write(CLASS_WITH_ID);
                w.Write(pairId);
                w.Write(layoutId);
            }

            w.Write(OBJECT_STRING);
            w.Write(nextId++);
            w.Write(key);
            w.Write(OBJECT_STRING);
            w.Write(nextId++);
            w.Write(value);
        }

        w.Write(MESSAGE_END);
    }
}
