using System;
using System.IO;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Bundles;

/// <summary>Turns asset bytes into engine objects. Everything but object templates is safe off the main thread.</summary>
internal static class AssetDecoder
{
    /// <summary>The asset's name: its file name without extension.</summary>
    public static string NameOf(string assetPath) => Path.GetFileNameWithoutExtension(assetPath.Replace('\\', '/'));

    public static bool NeedsMainThread(string kind) => kind == AssetKind.TEMPLATE;

    /// <summary>Decodes one asset; throws <see cref="FormatException"/> or <see cref="InvalidDataException"/> for bad bytes.</summary>
    public static Core.Object Decode(string kind, string assetPath, byte[] bytes, IAssetResolver? resolver)
    {
        var name = NameOf(assetPath);
        return kind switch
        {
            AssetKind.TEXT => new TextAsset(name, bytes),
            AssetKind.TEXTURE => Texture2D.FromPng(name, bytes),
            AssetKind.FONT => new Font(name, bytes),
            AssetKind.SHADER => new Shader(name, Encoding.UTF8.GetString(bytes)),
            AssetKind.TEMPLATE => DecodeTemplate(name, bytes, resolver),
            _ => throw new InvalidDataException($"'{assetPath}' has kind '{kind}', which does not load as an asset."),
        };
    }

    private static GameObject DecodeTemplate(string name, byte[] bytes, IAssetResolver? resolver)
    {
        var go = ObjectTreeReader.ReadTemplate(bytes, resolver);
        go.Name = name;
        return go;
    }
}
