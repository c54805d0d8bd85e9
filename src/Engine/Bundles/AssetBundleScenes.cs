using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Bundles;

/// <summary>Makes the scenes of loaded scene bundles (and built-in resources) visible to the scene manager.</summary>
internal static class AssetBundleScenes
{
    public static void Register(EngineRuntime runtime, ISceneSource source) => runtime.Scenes.RegisterSceneSource(source);

    public static void Unregister(EngineRuntime runtime, ISceneSource source) => runtime.Scenes.UnregisterSceneSource(source);
}
