/*
 * Supplies the bundle tests with a tiny PNG, a ready-filled bundle writer and a stream that
 * unscrambles while reading. Mixed uses Png for its texture, and XorStream reads back what its own
 * Scramble produced, provided both get the same key.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using Engine.Bundles;

namespace Engine.Tests.Bundles;

/// <summary>Small inputs shared by the bundle tests.</summary>
internal static class BundleFixtures
{
    /// <summary>A PNG header of the given size (enough for the engine's texture reader).</summary>
    public static byte[] Png(int width, int height)
    {
        // 33 bytes are the 8-byte signature plus one IHDR chunk: length (4), type (4), data (13)
        // and checksum (4), the last left at zero. Width therefore starts at 16 and height at 20.
        // No pixel data follows.
        var png = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(png, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        png[24] = 8;
        png[25] = 6;
        return png;
    }

    /// <summary>
    /// Each call makes a new writer, so a test can add more to it without affecting others. Tests
    /// count on exactly five assets and on these paths and values.
    /// </summary>
    public static AssetBundleWriter Mixed(string name = "ui.ab") => new AssetBundleWriter(name)
        .AddText("Assets/Texts/Hello.txt", "hello bundle")
        .AddBytes("Assets/Data/blob.bytes", [1, 2, 3, 250])
        .AddTexture("Assets/UI/Logo.png", Png(64, 32))
        .AddFont("Assets/Fonts/Main.ttf", [0, 1, 0, 0, 9, 9])
        .AddShader("Assets/Shaders/Plain.shader", "Shader \"Plain\" {}");

    /// <summary>XORs every byte with a key byte picked by its position; reads at any offset.</summary>
    public sealed class XorStream(Stream inner, byte[] key) : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => true;

        public override bool CanWrite => false;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => inner.Position = value; }

        /// <summary>
        /// Works on a copy and leaves the input as it was. XOR is its own inverse, so the same key
        /// restores the data.
        /// </summary>
        public static byte[] Scramble(byte[] data, byte[] key)
        {
            var copy = (byte[])data.Clone();
            for (var i = 0; i < copy.Length; i++)
            {
                copy[i] ^= key[i % key.Length];
            }

            return copy;
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Taken before the read, which moves the position. The key index follows the place in
            // the stream, not in the buffer: with a 7-byte key, a read from position 10 starts at
            // key[3].
            var start = inner.Position;
            var n = inner.Read(buffer, offset, count);
            // Only the n bytes really read are changed; a short read leaves the rest of the buffer
            // alone.
            for (var i = 0; i < n; i++)
            {
                buffer[offset + i] ^= key[(start + i) % key.Length];
            }

            return n;
        }

        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
