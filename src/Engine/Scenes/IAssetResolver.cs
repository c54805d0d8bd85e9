using System;

namespace Engine.Scenes;

/// <summary>Finds the assets a scene or object template refers to by asset path.</summary>
public interface IAssetResolver
{
    /// <summary>The asset at the path of the given type (<see cref="Core.Object"/> for any), or null.</summary>
    Core.Object? ResolveAsset(string assetPath, Type type);
}
