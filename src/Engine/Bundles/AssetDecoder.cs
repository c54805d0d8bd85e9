using System;
using System.IO;
using System.Reflection;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Bundles;

/// <summary>Turns asset bytes into engine objects. Everything but object templates is safe off the main thread.</summary>
internal static class AssetDecoder
{
    private static ReadTemplateFn? s_readTemplate;
    private static bool s_readTemplateLooked;

    private delegate GameObject? ReadTemplateFn(ReadOnlySpan<byte> json, IAssetResolver? assets);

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
        var read = TemplateReader() ?? throw new InvalidDataException($"Object template '{name}' cannot be read: no object tree reader is built in.");
        var go = read(bytes, resolver) ?? throw new InvalidDataException($"Object template '{name}' is empty.");
        go.Name = name;
        return go;
    }

    // The object-tree reader lives with the scene code; bind to it once by name so the two
    // areas build independently.
    private static ReadTemplateFn? TemplateReader()
    {
        if (s_readTemplateLooked)
        {
            return s_readTemplate;
        }

        var type = typeof(AssetDecoder).Assembly.GetType("Engine.Scenes.ObjectTreeReader");
        var method = type?.GetMethod("ReadTemplate", BindingFlags.Public | BindingFlags.Static, [typeof(ReadOnlySpan<byte>), typeof(IAssetResolver)]);
        try
        {
            s_readTemplate = method?.CreateDelegate<ReadTemplateFn>();
        }
        catch (ArgumentException)
        {
            s_readTemplate = null;
        }

        s_readTemplateLooked = true;
        return s_readTemplate;
    }
}
