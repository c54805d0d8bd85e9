/*
 * Draws the sample's textures by formula and turns them into PNG bytes in memory. Each shape
 * passes Make a function from pixel position to RGBA; Make calls it row by row from the top, then
 * EncodePng wraps the rows in PNG chunks and the engine decodes the result. The shapes get soft
 * edges from alpha computed out of a distance, except the arrow, whose pixels are either solid or
 * clear.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;
using System.Text;
using Engine.Assets;

namespace Player.Sample;

/// <summary>Textures of the sample scene, drawn in code and encoded as PNG (the engine's texture format).</summary>
public static class SampleArt
{
    private static readonly uint[] s_crcTable = BuildCrcTable();

    /// <summary>A white rounded rectangle of an exact pixel size (tinted by the image colour).</summary>
    public static Texture2D RoundedRect(int width, int height, float radius) =>
        Make("rounded", width, height, (x, y) =>
        {
            // Clamping gives the nearest point of the rectangle inset by the radius. Math.Clamp
            // throws when the radius exceeds half the width or height.
            var cx = Math.Clamp(x + 0.5f, radius, width - radius);
            var cy = Math.Clamp(y + 0.5f, radius, height - radius);
            var d = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
            // Alpha falls over one pixel around the edge: with radius 10, distance 9.5 is solid,
            // 10 is half and 10.5 is clear.
            var a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
            return (255, 255, 255, (byte)(a * 255));
        });

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> (RGB bytes).</summary>
    public static Texture2D VerticalGradient((byte R, byte G, byte B) top, (byte R, byte G, byte B) bottom) =>
        Make("gradient", 4, 256, (x, y) =>
        {
            // The texture is 256 rows high, so t runs from exactly 0 in the first row to 1 in the
            // last.
            var t = y / 255f;
            return ((byte)(top.R + ((bottom.R - top.R) * t)), (byte)(top.G + ((bottom.G - top.G) * t)), (byte)(top.B + ((bottom.B - top.B) * t)), 255);
        });

    /// <summary>A logo: a ring with a diamond, in the accent colour.</summary>
    public static Texture2D Logo(int size) =>
        Make("logo", size, size, (x, y) =>
        {
            var c = size / 2f;
            var dx = x + 0.5f - c;
            var dy = y + 0.5f - c;
            var r = MathF.Sqrt((dx * dx) + (dy * dy));
            // At size 100 the ring is solid within 5 pixels of radius 42 and gone at 6.
            var ring = Math.Clamp(1f - (MathF.Abs(r - (size * 0.42f)) - (size * 0.05f)), 0f, 1f);
            // Summing the absolute offsets gives a diamond; at size 100 it is solid up to a sum of
            // 25.5 and clear from 26.5.
            var diamond = Math.Clamp((size * 0.26f) - (MathF.Abs(dx) + MathF.Abs(dy)) + 0.5f, 0f, 1f);
            var a = MathF.Max(ring, diamond);
            return diamond > ring ? ((byte)255, (byte)210, (byte)74, (byte)(a * 255)) : ((byte)64, (byte)140, (byte)230, (byte)(a * 255));
        });

    /// <summary>An arrow pointing right with a bar at its tail; flipping it is easy to see.</summary>
    public static Texture2D Arrow(int width, int height) =>
        Make("arrow", width, height, (x, y) =>
        {
            // Distance from the middle row as a share of half the height: near 0 at the middle,
            // near 1 at the top and bottom.
            var fy = MathF.Abs(y + 0.5f - (height / 2f)) / (height / 2f);
            // The limit shrinks towards the right and forms the tip: at width 100 it is about 0.98
            // at x 56 and 0.02 at x 99.
            var head = x > width * 0.55f && fy < (width - x) / (width * 0.45f);
            var shaft = x > width * 0.15f && x <= width * 0.55f && fy < 0.28f;
            var tail = x <= width * 0.12f && fy < 0.8f;
            if (tail)
            {
                return (255, 210, 74, 255);
            }

            return head || shaft ? ((byte)230, (byte)236, (byte)245, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0);
        });

    public static Texture2D Make(string name, int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        ArgumentNullException.ThrowIfNull(pixel);
        // Each row is four bytes a pixel plus one leading filter byte, so a 2 by 2 image takes 18
        // bytes.
        var raw = new byte[height * ((width * 4) + 1)];
        var at = 0;
        for (var y = 0; y < height; y++)
        {
            // Filter type 0 means the row's bytes are stored unchanged.
            raw[at++] = 0;
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw[at++] = r;
                raw[at++] = g;
                raw[at++] = b;
                raw[at++] = a;
            }
        }

        return Texture2D.FromPng(name, EncodePng(width, height, raw));
    }

    private static byte[] EncodePng(int width, int height, byte[] filteredRows)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits a channel, then colour type 6 for RGBA, matching the byte order Make writes.
        // The last three header bytes stay zero: standard compression and filtering, no
        // interlacing.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            // Disposing the compressor writes its last block and checksum, so this must end before
            // the bytes are taken from z.
            using (var deflate = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
            {
                deflate.Write(filteredRows);
            }

            WriteChunk(png, "IDAT", z.ToArray());
        }

        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the data alone, without the type or the checksum.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; it starts with all bits set and is
        // inverted at the end, as PNG requires.
        var crc = 0xFFFFFFFFu;
        foreach (var b in typeBytes)
        {
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        foreach (var b in data)
        {
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        s.Write(word);
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Works from the lowest bit up, so the polynomial is in its bit-reversed form.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
