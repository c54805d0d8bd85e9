/*
 * Decodes a PNG into one flat byte array so that tests can compare colours at known points. Load
 * is the way in: it walks the file's chunks, joins the compressed image data, inflates it and
 * undoes the row filters, then hands the result to the private constructor. The indexer and
 * SamePixels only read that array, which holds rows top to bottom with no padding.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;

namespace Player.Tests;

/// <summary>Decodes 8-bit RGB/RGBA PNG files (what the player writes) so tests can read pixels.</summary>
internal sealed class PngImage
{
    private readonly byte[] m_pixels;
    private readonly int m_channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        m_channels = channels;
        m_pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Alpha, when present, is skipped. Keep x below Width: with Width 10, (10, 0) gives
            // the same index as (0, 1).
            var i = ((y * Width) + x) * m_channels;
            return (m_pixels[i], m_pixels[i + 1], m_pixels[i + 2]);
        }
    }

    /// <summary>
    /// Compares stored bytes, so alpha counts too, and an RGB image differs in length from an RGBA
    /// one of equal size.
    /// </summary>
    public bool SamePixels(PngImage other) => Width == other.Width && Height == other.Height && m_pixels.AsSpan().SequenceEqual(other.m_pixels);

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        // Chunks start after the 8-byte PNG signature.
        var at = 8;
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (at + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0)
                {
                    throw new NotSupportedException("Only 8-bit, non-interlaced PNGs.");
                }

                channels = body[9] switch { 6 => 4, 2 => 3, _ => throw new NotSupportedException("Colour type " + body[9]) };
            }
            else if (type == "IDAT")
            {
                // The image data may be split over several IDAT chunks that form one zlib stream,
                // so they are joined before inflating.
                idat.Write(body);
            }

            // Length, type and the trailing checksum take 4 bytes each, hence 12 on top of the
            // body.
            at += 12 + length;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var filtered = raw.ToArray();
        var stride = width * channels;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // Each inflated row starts with its filter byte: with a stride of 30, row 2 starts at
            // 62.
            var filter = filtered[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                var v = filtered[(y * (stride + 1)) + 1 + x];
                // Neighbours come from the decoded output, so rows and bytes must be processed in
                // order; those outside the image count as 0.
                int a = x >= channels ? pixels[(y * stride) + x - channels] : 0;
                int b = y > 0 ? pixels[((y - 1) * stride) + x] : 0;
                int c = x >= channels && y > 0 ? pixels[((y - 1) * stride) + x - channels] : 0;
                // Filter sums wrap at 256: 200 + 100 is stored as 44.
                pixels[(y * stride) + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) / 2),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException("PNG filter " + filter),
                });
            }
        }

        return new PngImage(width, height, channels, pixels);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
