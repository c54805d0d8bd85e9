using Brindle.BridgeImps;
using Brindle.ResourcesMgr;
using GameBridge.ApplicationBridge;
using GameBridge.AssetLoadBridge;
using GameBridge.ChildPackageBridge;

namespace Brindle.Logic;

/// <summary>Installs the launcher's services in the bridge library's slots before the game's code runs.</summary>
public static class BridgeInitializtion
{
    /// <summary>
    /// The resource manager becomes the asset service, a new <see cref="ApplicationBridgeImp"/> the
    /// application service, and the child packages are reached through the patch runtime's manager.
    /// </summary>
    public static void InitBridge()
    {
        AssetLoadBridge.SetBridge(ResourcesManager.Instance);
        ApplicationBridge.SetBridge(new ApplicationBridgeImp());
        ChildPackageBridge.SetBridge(new ChildPackageBridgeImp());
    }
}
