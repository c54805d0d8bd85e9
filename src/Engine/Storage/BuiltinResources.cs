using System;
using System.IO;
using Engine.Bundles;
using Engine.Hosting;

namespace Engine.Storage;

/// <summary>
/// Assets shipped under "resources/" in the app package, loaded by their path without extension
/// ("parent_file_list" for "resources/parent_file_list.json"), ignoring case. Without a mounted
/// package the "resources" folder beside the app is used.
/// </summary>
public static class BuiltinResources
{
    /// <summary>Loads a resource as the type (<see cref="Core.Object"/> for any); null when absent or unreadable.</summary>
    public static Core.Object? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        var runtime = EngineRuntime.Current;
        var path = Find(runtime, name, type, out var kind);
        if (path is null)
        {
            return null;
        }

        try
        {
            return AssetDecoder.Decode(kind, RelativeOf(runtime, path), PackagePath.ReadAllBytes(path), BuiltinResourcesSceneSource.For(runtime));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or UnauthorizedAccessException or Scenes.SceneFormatException)
        {
            runtime.Log.Error($"Built-in resource '{name}' could not be loaded: {e.Message}");
            return null;
        }
    }

    public static T? Load<T>(string name) where T : Core.Object => Load(name, typeof(T)) as T;

    /// <summary>The folder the resources are read from: a jar path into the package, or a plain folder.</summary>
    public static string RootOf(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Folders.AppPackagePath.Length > 0
            ? PackagePath.ToJarPath(runtime.Folders.AppPackagePath, AppPackage.RESOURCES_FOLDER)
            : Path.Combine(runtime.Folders.DataPath, AppPackage.RESOURCES_FOLDER);
    }

    /// <summary>Full path of the first resource matching the name whose kind fits the type (a null type takes scenes only).</summary>
    internal static string? Find(EngineRuntime runtime, string name, Type? type, out string kind)
    {
        kind = string.Empty;
        var wanted = name.Replace('\\', '/').TrimStart('/');
        foreach (var path in PackagePath.EnumerateFiles(RootOf(runtime)))
        {
            var relative = RelativeOf(runtime, path);
            var withoutExtension = relative[..^Path.GetExtension(relative).Length];
            if (!string.Equals(withoutExtension, wanted, StringComparison.OrdinalIgnoreCase)
                && !string.Equals(relative, wanted, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var k = AssetKind.FromExtension(relative);
            if (type is null ? k == AssetKind.SCENE : AssetKind.Fits(k, type))
            {
                kind = k;
                return path;
            }
        }

        return null;
    }

    /// <summary>Path relative to the resources folder, with forward slashes.</summary>
    internal static string RelativeOf(EngineRuntime runtime, string fullPath)
    {
        var root = RootOf(runtime);
        var relative = fullPath.StartsWith(root, StringComparison.Ordinal) ? fullPath[root.Length..] : fullPath;
        return relative.Replace('\\', '/').TrimStart('/');
    }

    /// <summary>
    /// Lets the scene manager load scenes stored among the resources; mounting a package does this,
    /// a player running from a plain resources folder calls it itself. Calling it again does nothing.
    /// </summary>
    public static void RegisterScenes(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        BuiltinResourcesSceneSource.For(runtime).EnsureRegistered();
    }
}
