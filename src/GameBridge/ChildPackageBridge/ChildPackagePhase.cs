namespace GameBridge.ChildPackageBridge;

/// <summary>What a child-package download is doing, as its progress reports say.</summary>
public enum ChildPackagePhase
{
    None = 0,
    Download = 1,
    Extract = 2,
}
