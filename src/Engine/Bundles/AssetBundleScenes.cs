using System;
using System.Reflection;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Bundles;

/// <summary>Makes the scenes of loaded scene bundles (and built-in resources) visible to the scene manager.</summary>
internal static class AssetBundleScenes
{
    private static readonly Action<SceneManager, ISceneSource>? s_register = Bind("RegisterSceneSource");
    private static readonly Action<SceneManager, ISceneSource>? s_unregister = Bind("UnregisterSceneSource");

    public static void Register(EngineRuntime runtime, ISceneSource source) => s_register?.Invoke(runtime.Scenes, source);

    public static void Unregister(EngineRuntime runtime, ISceneSource source) => s_unregister?.Invoke(runtime.Scenes, source);

    // Scene loading is built beside this code; bind by name so either side builds alone.
    private static Action<SceneManager, ISceneSource>? Bind(string name)
    {
        var method = typeof(SceneManager).GetMethod(name, BindingFlags.Public | BindingFlags.Instance, [typeof(ISceneSource)]);
        if (method is null)
        {
            return null;
        }

        return (manager, source) => method.Invoke(manager, [source]);
    }
}
