using System;
using System.Collections.Concurrent;

namespace XDownloadSystem.Utils;

/// <summary>
/// Which mirrors (scheme, host and port of a URL) have answered lately, so a request whose catalog
/// entry gives its size and hash probes a mirror once rather than once per file. Any failed attempt
/// forgets the mirror: the next request to it probes again, which is how a dead mirror is found.
/// Shared by the main thread and the workers of the worker-thread state.
/// </summary>
internal static class MirrorProbes
{
    private static readonly ConcurrentDictionary<string, byte> s_answered = new(StringComparer.OrdinalIgnoreCase);
    private static readonly ConcurrentDictionary<string, byte>.AlternateLookup<ReadOnlySpan<char>> s_lookup =
        s_answered.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Whether a request for <paramref name="url"/> needs its probe first.</summary>
    public static bool NeedsProbe(DownloadParameter parameter, string? url)
    {
        if (DownloadSystem.ProbeEachFile || url is null || parameter.FileSize <= 0)
        {
            return true;
        }

        var hash = parameter.HashCheck;
        if (hash.HashType is not (HashType.Crc32 or HashType.MD5) || string.IsNullOrEmpty(hash.Hash))
        {
            // Without a hash, the probe is the only early word on what the mirror serves.
            return true;
        }

        return !s_lookup.ContainsKey(Origin(url));
    }

    /// <summary>The mirror of <paramref name="url"/> answered (a probe or a whole download).</summary>
    public static void Answered(string? url)
    {
        if (url is not null)
        {
            // Allocates the key only the first time a mirror answers.
            s_lookup.TryAdd(Origin(url), 0);
        }
    }

    /// <summary>An attempt on the mirror of <paramref name="url"/> failed: probe it again next time.</summary>
    public static void Failed(string? url)
    {
        if (url is not null)
        {
            s_lookup.TryRemove(Origin(url), out _);
        }
    }

    /// <summary>Forgets every mirror (tests, and an app that switches its servers).</summary>
    public static void Clear() => s_answered.Clear();

    // "https://cdn.example.com:8443/a/b" → "https://cdn.example.com:8443".
    internal static ReadOnlySpan<char> Origin(string url)
    {
        var span = url.AsSpan();
        var scheme = span.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0)
        {
            return span;
        }

        var start = scheme + 3;
        var end = span[start..].IndexOfAny('/', '?', '#');
        return end < 0 ? span : span[..(start + end)];
    }
}
