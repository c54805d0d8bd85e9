namespace Engine.Scenes;

/// <summary>Something that holds scene files: a loaded scene bundle or the built-in resources.</summary>
public interface ISceneSource
{
    /// <summary>Finds a scene by name or asset path; gives its path, its JSON and the resolver for its asset references.</summary>
    bool TryGetScene(string nameOrPath, out string scenePath, out byte[] json, out IAssetResolver? assets);
}
