using Engine.Bundles;

namespace XAssetsManager.Utils;

/// <summary>Opens engine bundles for the asset manager.</summary>
internal static class BundleOpener
{
    // Existence of a package path is whether the engine can open it; the probe is closed at once.
    public static bool CanOpen(string fullPath)
    {
        var bundle = AssetBundle.LoadFromFile(fullPath);
        if (bundle is null)
        {
            return false;
        }

        bundle.Unload(true);
        return true;
    }
}
