using System;
using Engine.Assets;
using Engine.Core;

namespace Engine.Bundles;

/// <summary>The asset kinds a bundle index names, and the engine type each loads as.</summary>
public static class AssetKind
{
    public const string TEXT = "TextAsset";
    public const string TEXTURE = "Texture2D";
    public const string FONT = "Font";
    public const string SHADER = "Shader";

    /// <summary>An object template: an object tree in JSON, loaded as a detached inactive game object.</summary>
    public const string TEMPLATE = "GameObject";

    /// <summary>A scene file (JSON); scenes are loaded through the scene manager, not as assets.</summary>
    public const string SCENE = "Scene";

    /// <summary>The file extension of scene files.</summary>
    public const string SCENE_EXTENSION = ".scene";

    /// <summary>The engine type a kind loads as; null for scenes and unknown kinds.</summary>
    public static Type? ToType(string kind) => kind switch
    {
        TEXT => typeof(TextAsset),
        TEXTURE => typeof(Texture2D),
        FONT => typeof(Font),
        SHADER => typeof(Shader),
        TEMPLATE => typeof(GameObject),
        _ => null,
    };

    /// <summary>Guesses the kind of a file from its extension (built-in resources carry no index).</summary>
    public static string FromExtension(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
        return ext switch
        {
            ".png" => TEXTURE,
            ".ttf" or ".otf" => FONT,
            ".shader" => SHADER,
            ".prefab" => TEMPLATE,
            SCENE_EXTENSION => SCENE,
            _ => TEXT,
        };
    }

    /// <summary>True when an asset of the kind can be handed out as the requested type.</summary>
    internal static bool Fits(string kind, Type requested)
    {
        var type = ToType(kind);
        return type is not null && requested.IsAssignableFrom(type);
    }
}
