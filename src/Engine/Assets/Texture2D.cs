using System;
using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>A PNG image: its encoded bytes and size. Renderers upload it to the GPU on first use and keep their own cache.</summary>
public sealed class Texture2D : Core.Object
{
    public Texture2D(string name, byte[] pngBytes, int width, int height)
    {
        Name = name;
        PngBytes = pngBytes ?? throw new ArgumentNullException(nameof(pngBytes));
        Width = width;
        Height = height;
    }

    public byte[] PngBytes { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Reads width and height from a PNG header; throws <see cref="FormatException"/> when the bytes are not a PNG.</summary>
    public static Texture2D FromPng(string name, byte[] pngBytes)
    {
        ArgumentNullException.ThrowIfNull(pngBytes);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (pngBytes.Length < 24 || !pngBytes.AsSpan(0, 8).SequenceEqual(signature) || pngBytes[12] != (byte)'I' || pngBytes[13] != (byte)'H')
        {
            throw new FormatException($"'{name}' is not a PNG image.");
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(pngBytes.AsSpan(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(pngBytes.AsSpan(20, 4));
        if (width <= 0 || height <= 0)
        {
            throw new FormatException($"'{name}' has an invalid PNG size {width}x{height}.");
        }

        return new Texture2D(name, pngBytes, width, height);
    }
}
