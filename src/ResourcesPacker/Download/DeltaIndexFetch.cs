using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using Engine.Web;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Download;

/// <summary>Fetches a catalog's delta index from the first mirror that has it; any failure means no deltas.</summary>
internal static class DeltaIndexFetch
{
    /// <summary>Largest index read: about 100,000 entries.</summary>
    public const int BODY_LIMIT = 16 << 20;

    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(10);

    /// <summary>The index, or null with why not (no mirror has one, or what came is no index).</summary>
    public static async Task<(DeltaIndex? Index, string? Why)> FetchAsync(IReadOnlyList<string> baseUrls, byte[] catalogBytes)
    {
        var key = DeltaIndex.KeyFor(catalogBytes);
        string? why = "no base URL";
        foreach (var url in baseUrls)
        {
            if (string.IsNullOrEmpty(url))
            {
                continue;
            }

            var address = Utils.GetResURL(url, key);
            try
            {
                using var timeout = new CancellationTokenSource(s_timeout);
                using var response = await SharedHttpClient.Instance.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    why = address + " answered " + (int)response.StatusCode;
                    continue;
                }

                if (response.Content.Headers.ContentLength > BODY_LIMIT)
                {
                    return (null, address + " is larger than " + BODY_LIMIT + " bytes");
                }

                var bytes = await ReadCappedAsync(response.Content, timeout.Token).ConfigureAwait(false);
                if (bytes is null)
                {
                    return (null, address + " is larger than " + BODY_LIMIT + " bytes");
                }

                return (DeltaIndex.FromBytes(bytes), null);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidDataException)
            {
                why = address + ": " + e.Message;
            }
        }

        return (null, why);
    }

    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, CancellationToken token)
    {
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + read > BODY_LIMIT)
            {
                return null;
            }

            memory.Write(buffer, 0, read);
        }

        return memory.ToArray();
    }
}
