/*
 * Checks PathMapReader on byte streams in the .NET binary serialization format that hold a
 * dictionary of strings. Valid input comes from PathMapWriter or is put together record by record
 * with the helpers at the end of the class; damaged input is hand-built, cut short or kept as
 * base64. Stream writes the frame, DictionaryHeader the root object, and Comparer, PairArray,
 * PairLayout, Str and Ref the records after it, in the order the format needs. Bad input must
 * surface as InvalidDataException and as no other exception type.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using GameBridge.Common;

namespace GameBridge.Tests.Common;

public sealed class PathMapReaderTests
{
    /// <summary>
    /// The type names are built up from this assembly name. Generic arguments carry it while the
    /// outer type does not, which is how the format names core library types, so a change here
    /// alters all the names below.
    /// </summary>
    private const string LIB = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string STR = "[System.String, " + LIB + "]";
    private const string DICT = "System.Collections.Generic.Dictionary`2[" + STR + "," + STR + "]";
    private const string PAIR = "System.Collections.Generic.KeyValuePair`2[" + STR + "," + STR + "]";
    private const string COMPARER = "System.Collections.Generic.GenericEqualityComparer`1[" + STR + "]";

    [Fact]
    public void Reads_back_what_the_writer_wrote()
    {
        var map = new Dictionary<string, string>
        {
            ["hero"] = "Assets/Prefabs/Hero.prefab",
            ["城墙"] = "Assets/城墙.prefab",
            ["empty"] = string.Empty,
        };

        Assert.Equal(map, PathMapReader.Read(PathMapWriter.Write(map)));
        Assert.Empty(PathMapReader.Read(PathMapWriter.Write(new Dictionary<string, string>())));
        // Equal maps must give identical bytes, so the output can be compared or hashed without
        // parsing it.
        Assert.Equal(PathMapWriter.Write(map), PathMapWriter.Write(new Dictionary<string, string>(map)));
    }

    [Fact]
    public void Reads_the_serializer_shapes_the_writer_does_not_make()
    {
        // The class library's serializer gave value-type records negative ids, shared repeated
        // strings by reference and left the pair array out of a dictionary that never held anything.
        var shared = Stream(w =>
        {
            DictionaryHeader(w, members: 4);
            w.Write(3); // version
            // Objects 2 and 3 are referred to before their records appear, so the reader has to
            // accept forward references and match them up with the records that follow.
            Ref(w, 2);
            w.Write(3); // hash size
            Ref(w, 3);
            Comparer(w);
            PairArray(w, id: 3, count: 2);
            // This first pair spells out its class and member names under id -4, and its two
            // values follow directly as strings 5 and 6.
            PairLayout(w, -4);
            Str(w, 5, "a");
            Str(w, 6, "Assets/Same.prefab");
            w.Write((byte)1); // class with id
            w.Write(-7);
            // The second pair has its own id, -7, and points back to -4 for the layout, so no
            // names or types are repeated before its values.
            w.Write(-4);
            Str(w, 8, "b");
            // The value of "b" is string 6 from the first pair. A reader that keeps no table of
            // strings by id could not fill it in.
            Ref(w, 6);
        });
        Assert.Equal(new Dictionary<string, string> { ["a"] = "Assets/Same.prefab", ["b"] = "Assets/Same.prefab" }, PathMapReader.Read(shared));

        var neverFilled = Stream(w =>
        {
            // With three members there is no KeyValuePairs entry, so no reference 3 and no array
            // record follow. The result must be an empty map and not an error.
            DictionaryHeader(w, members: 3);
            w.Write(0);
            Ref(w, 2);
            w.Write(0);
            Comparer(w);
        });
        Assert.Empty(PathMapReader.Read(neverFilled));
    }

    /// <summary>
    /// Each row pairs a reason with a stream that breaks one expectation. The reason plays no part
    /// in the reading; it is the text shown when the message check fails.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile => new()
    {
        { "not an object stream", Encoding.UTF8.GetBytes("hero=Assets/Hero.prefab") },
        { "empty", [] },
        { "root is a string", Stream(w => Str(w, 1, "just text")) },
        { "root is another class", Stream(w =>
            {
                w.Write((byte)4);
                w.Write(1);
                w.Write("System.Collections.Generic.List`1[" + STR + "]");
                w.Write(0);
            }) },
        { "huge pair count", Stream(w =>
            {
                DictionaryHeader(w, members: 4);
                w.Write(0);
                Ref(w, 2);
                w.Write(0);
                Ref(w, 3);
                Comparer(w);
                // The array claims 2147483647 pairs and the stream stops right there, without an
                // end record. The count has to be refused with InvalidDataException, not end in a
                // failed allocation or a plain end-of-stream error.
                PairArray(w, id: 3, count: int.MaxValue);
            }, end: false) },
        { "pair with a null key", Stream(w =>
            {
                DictionaryHeader(w, members: 4);
                w.Write(1);
                Ref(w, 2);
                w.Write(1);
                Ref(w, 3);
                Comparer(w);
                PairArray(w, id: 3, count: 1);
                PairLayout(w, 4);
                // A null record takes the place of the key string. The layout itself is valid, so
                // only a check on the key's value can catch this.
                w.Write((byte)10); // null
                Str(w, 5, "v");
            }) },
        { "same key twice", Stream(w =>
            {
                DictionaryHeader(w, members: 4);
                w.Write(2);
                Ref(w, 2);
                w.Write(2);
                Ref(w, 3);
                Comparer(w);
                PairArray(w, id: 3, count: 2);
                PairLayout(w, 4);
                Str(w, 5, "k");
                Str(w, 6, "v1");
                w.Write((byte)1);
                w.Write(7);
                w.Write(4);
                // The second key is a reference to string 5, "k", so the clash shows only once the
                // reference is resolved. It must be reported as bad data, not as the
                // ArgumentException that Dictionary.Add would raise.
                Ref(w, 5);
                Str(w, 8, "v2");
            }) },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Rejects_anything_but_a_map_of_strings(string why, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => PathMapReader.Read(bytes));
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }

    // Inputs the fuzzer found: a string length the decoder refuses with a plain I/O error.
    public static TheoryData<string> FuzzFound() => new()
    {
            "AAEAAAD/////AQAAAAAAAAAEAQAAAOIBU3lzdGVtLkNvbGxlY3Rpb25zLkdlbmVyaWMuRGljdGlvbmFyeWAyW1tTeXN0ZW0uU3Ry" +
            "aW5nLCBtc2NvcmxpYiwgVmVyc2lvbj00LjAuMC4wLCBDdWx0dXJlPW5ldXRyYWwsIFB1YmxpY0tleVRva2VuPWI3N2E1YzU2MTkz" +
            "NGUwODldLFtTeXN0ZW0uU3RyaW5nLCBtc2NvcmxpYiwgVmVyc2lvbj00LjAuMC4wLCBDdWx0dXJlPW5ldXRyYWwsIFB1YmxpY0tl" +
            "eVRva2VuPWI3N2E1YzU2MTkzNGUwODldXQQAAAAHVmVyc2lvbghDb21wYXJlcqbxyLsIV8XdfmjCbe4aW/AISGFzaFNpemUNS2V5" +
            "VmFsdWVQYWlycwADAAMIkgFTeXN0ZW0uQ29sbGVjdGlvbnMuR2VuZXJpYy5HZW5lcmljRXF1YWxpdHlDb21wYXJlcmAxW1tTeXN0" +
            "ZW0uU3RyaW5nLCBtc2NvcmxpYiwgVmVyc2lvbj00LjAuMC4wLCBDdWx0dXJlPW5ldXRyYWwsIFB1YmxpY0tleVRva2VuPWI3N2E1" +
            "YzU2MTkzNGUwODldXQjmAVN5c3RlbS5Db2xsZWN0aW9ucy5HZW5lcmljLktleVZhbHVlUGFpcmAyW1tTeXN0ZW0uU3RyaW5nLCBt" +
            "c2NvcmxpYiwgVmVyc2lvbj00LjAuMC4wLCBDdWx0dXJlPW5ldXRyYWwsIFB1YmxpY0tleVRva2VuPWI3N2E1YzU2MTkzNGUwODld" +
            "LFtTeXN0ZW0uU3RyaW5nLCBtc2NvcmxpYiwgVmVyc2lvbj00LjAuMC4wLCBDdWx0dXJlPW5ldXRyYWwsIFB1YmxpY0tleVRva2Vu" +
            "PWI3N2E1YzU2MTkzNGUwODldXVtdAAAAAAkCAAAAAAAAAAkDAAAABAIAAACSAVN5c3RlbS5Db2xsZWN0aW9ucy5HZW5lcmljLkdl" +
            "bmVyaWNFcXVhbGl0eUNvbXBhcmVyYDFbW1N5c3RlbS5TdHJpbmcsIG1zY29ybGliLCBWZXJzaW9uPTQuMC4wLjAsIEN1bHR1cmU9" +
            "bmV1dHJhbCwgUHVibGljS2V5VG9rZW49Yjc3YTVjNTYxOTM0ZTA4OV1dAAAAAAcDAAAAAAEAAAAAAAAAA+QBU3lzdGVtLkNvbGxl" +
            "Y3Rpb25zLkdlbmVyaWMuS2V5VmFsdWVQYWlyYDJbW1N5c3RlbS5TdHJpbmcsIG1zY29ybGliLCBWZXJzaW9uPTQuMC4wLjAsIEN1" +
            "bHR1cmU9bmV1dHJhbCwgUHVibGljS2V5VG9rZW49Yjc3YTVjNTYxOTM0ZTA4OV0sW1N5c3RlbS5TdHJpbmcsIG1zY29ybGliLCBW" +
            "ZXJzaW9uPTQuMC4wLjAsIEN1bHR1cmU9bmV1dHJhbCwgUHVibGljS2V5VG9rZW49Yjc3YTVjNTYxOTM0ZTA4OV1dCw==",
            "AAEAAAD/////AQAAAAAAAAAEAQAAAOIBU3lzdGVtLkNvbGxlY3Rpb25zLkdlbmVyaWMuRGljdGlvbmFyeWAyW1tTeXN0ZW0uU3Ry" +
            "aW5nLCBtc2NvcmxpYiwgVmVyc2lvbj00LjAuMC4wLCBDdWx0dXJlPW5ldXRyYWwsIFB1YmxpY0tleVRva2VuPWI3N2E1YzU2MTkz" +
            "NGUwODldLFtTeXN0ZW0uU3RyaW5nLCBtc2NvcmxpYiwgVmVyc2lvbj00LjAuMC4wLCBDdWx0dXJlPW5ldXRyYWwsIFB1YmxpY0tl" +
            "eVRva2VuPWI3N2E1YzU2MTkzNGUwODldXQQAAAAHVmVyc2lvbghDb21wYXJlcghIYXNoU2l6ZQ1LZXlWYWx1ZVBhaXJzAAMAAwiS" +
            "AVN5c3RlbS5Db2xsZWN0aW9ucy5HZW5lcmljLkdlbmVyaWNFcXVhbGl0eUNvbXBhcmVyYDFbW1N5c3RlbS5TdHJpbmcsIG1zY29y" +
            "bGliLCBWZXJzaW9uPTQuMC4wLjAsIEN1bHR1cmU9bmV1dHJhbCwgUHVibGljS2V5VG9rZW49Yjc3YTVjNTYxOTM0ZTA4OV1dCOYB" +
            "U3lzdGVtLkNvbGxlY3Rpb25zLkdlbmVyaWMuS2V5VmFsdWVQYWlyYDJbW1N5c3RlbS5TdHJpbmcsIG1zY29ybGliLCBWZXJzaW9u" +
            "PTQuMC4wLjAsIEN1bHR1cmU9bmV1dHJhbCwgUHVibGljS2V5VG9rZW49Yjc3YTVjNTYxOTM0ZTA4OV0sW1N5c3RlbS5TdHJpbmcs" +
            "IG1zY29ybGliLCBWZXJzaW9uPTQuMC4wLjAsIEN1bHR1cmU9bmV1dHJhbCwgUHVibGljS2V5VG9rZW49Yjc3YTVjNTYxOTM0ZTA4" +
            "OV1dW10DAAAACQIAAAADAAAACQMAAAAEAgAAAJIBU3lzdGVtLkNvbGxlY3Rpb25zLkdlbmVyaWMuR2VuZXJpY0VxdWFsaXR5Q29t" +
            "cGFyZXJgMVtbU3lzdGVtLlN0cmluZywgbXNjb3JsaWIsIFZlcnNpb249NC4wLjAuMCwgQ3VsdHVyZT1uZXV0cmFsLCBQdWJsaWNL" +
            "ZXlUb2tlbj1iNzdhNWM1NjE5MzRlMDg5XV0AAAAABwMAAAAAAQAAAAMAAAAD5AFTeXN0ZW0uQ29sbGVjdGlvbnMuR2VuZXJpYy5L" +
            "ZXlWYWx1ZVBhaXJgMltbU3lzdGVtLlN0cmluZywgbXNjb3JsaWIsIFZlcnNpb249NC4wLjAuMCwgQ3VsdHVyZT1uZXV0cmFsLCBQ" +
            "dWJsaWNLZXlUb2tlbj1iNzdhNWM1NjE5MzRlMDg5XSxbU3lzdGVtLlN0cmluZywgbXNjb3JsaWIsIFZlcnNpb249NC4wLjAuMCwg" +
            "Q3VsdHVyZT1uZXV0cmFsLCBQdWJsaWNLZXlUb2tlbj1iNzdhNWM1NjE5MzRlMDg5XV0EBAAAAOQBU3lzdGVtLkNvbGxlY3Rpb25z" +
            "LkdlbmVyaWMuS2V5VmFsdWVQYWlyYDJbW1N5c3RlbS5TdHJpbmcsIG1zY29ybGliLCBWZXJzaW9uPTQuMC4wLjAsIEN1bHR1cmU9" +
            "bmV1dHJhbCwgUHVibGljS2V5VG9rZW49Yjc3YTVjNTYxOTM0ZTA4OV0sW1N5c3RlbS5TdHJpbmcsIG1zY29ybGliLCBWZXJzaW9u" +
            "PTQuMC4wLjAsIEN1bHR1cmU9bmV1dHJhbCwgUHVibGljS2V5VG9rZW49Yjc3YTVjNTYxOTM0ZTA4OV1dAgAAAANrZXkFdmFsdWUB" +
            "AQYFjviwja7GpQwAAAABYQYGAAAAAWIBBwAAAAQAAAAGCAAAAApsZXZlbHMvb25lBgkAAAAVYnVuZGxlcy9sZXZlbHMvb25lLmFi" +
            "AQoAAAAEAAAABgsAAAAHdWkvbWFpbgYMAAAAEmJ1bmRsZXMvdWkvbWFpbi5hYgs=",
    };

    [Theory]
    [MemberData(nameof(FuzzFound))]
    public void Inputs_the_fuzzer_found_are_rejected_as_damaged(string base64)
    {
        // Assert.Throws accepts the exact type only. InvalidDataException does not derive from
        // IOException, so a decoder's I/O error that gets through unchanged fails the test.
        Assert.Throws<InvalidDataException>(() => PathMapReader.Read(Convert.FromBase64String(base64)));
    }

    [Fact]
    public void Every_truncation_of_a_valid_map_is_rejected()
    {
        var bytes = PathMapWriter.Write(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" });
        // The first round is the empty input and the last one lacks a single byte, so a reader
        // that returns the pairs it has so far would be caught.
        for (var cut = 0; cut < bytes.Length; cut++)
        {
            Assert.Throws<InvalidDataException>(() => PathMapReader.Read(bytes.AsSpan(0, cut)));
        }
    }

    /// <summary>
    /// Wraps the records of body in the stream header and the end record. Passing false for end
    /// leaves the stream open-ended, for input that breaks off in the middle.
    /// </summary>
    private static byte[] Stream(Action<BinaryWriter> body, bool end = true)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            // Header record: kind 0, root object id 1, header id -1, then format version 1.0. The
            // root id is why DictionaryHeader, and the string used as a root, take id 1.
            w.Write((byte)0);
            w.Write(1);
            w.Write(-1);
            w.Write(1);
            w.Write(0);
            body(w);
            if (end)
            {
                w.Write((byte)11);
            }
        }

        return ms.ToArray();
    }

    /// <summary>
    /// Writes the root dictionary's class record up to its type information; the caller must then
    /// write the member values in the same order. Only 3 or 4 members fit, as the type details
    /// below cover just these cases.
    /// </summary>
    private static void DictionaryHeader(BinaryWriter w, int members)
    {
        // The casts decide the width: a byte cast writes one byte, a bare number four. Dropping
        // one would shift the rest of the stream.
        w.Write((byte)4);
        w.Write(1);
        w.Write(DICT);
        w.Write(members);
        string[] names = ["Version", "Comparer", "HashSize", "KeyValuePairs"];
        for (var i = 0; i < members; i++)
        {
            w.Write(names[i]);
        }

        // 0 marks a primitive member and 3 a core library class. Both kinds need a further detail,
        // written next in member order: 8 (Int32) for a primitive, the class name for a class.
        byte[] kinds = [0, 3, 0, 3];
        for (var i = 0; i < members; i++)
        {
            w.Write(kinds[i]);
        }

        w.Write((byte)8);
        w.Write(COMPARER);
        w.Write((byte)8);
        if (members == 4)
        {
            w.Write(PAIR + "[]");
        }
    }

    private static void Comparer(BinaryWriter w)
    {
        w.Write((byte)4);
        w.Write(2);
        w.Write(COMPARER);
        w.Write(0);
    }

    /// <summary>
    /// Writes the header of a one-dimensional array: kind 7, id, shape 0, rank 1, length, then
    /// element kind 3 with its class name. The elements are not written here, so the caller must
    /// supply count pairs.
    /// </summary>
    private static void PairArray(BinaryWriter w, int id, int count)
    {
        w.Write((byte)7);
        w.Write(id);
        w.Write((byte)0);
        w.Write(1);
        w.Write(count);
        w.Write((byte)3);
        w.Write(PAIR);
    }

    private static void PairLayout(BinaryWriter w, int id)
    {
        w.Write((byte)4);
        w.Write(id);
        w.Write(PAIR);
        w.Write(2);
        w.Write("key");
        w.Write("value");
        // Both members are of kind 1, string, which needs no further detail, so the two values
        // come straight after.
        w.Write((byte)1);
        w.Write((byte)1);
    }

    private static void Str(BinaryWriter w, int id, string value)
    {
        w.Write((byte)6);
        w.Write(id);
        w.Write(value);
    }

    private static void Ref(BinaryWriter w, int id)
    {
        w.Write((byte)9);
        w.Write(id);
    }
}
