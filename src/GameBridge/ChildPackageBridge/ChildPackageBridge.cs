using System;
using GameBridge.Common;

namespace GameBridge.ChildPackageBridge;

/// <summary>Forwards the game's child-package calls to the installed <see cref="IChildPackageBridge"/>; while none is installed there are no packages.</summary>
public sealed class ChildPackageBridge : BridgeBase<IChildPackageBridge>
{
    private ChildPackageBridge()
    {
    }

    public static int[] GetValidPackageTags() => m_bridge?.GetValidPackageTags() ?? [];

    public static bool HasDownloadedPkgTag(int tag) => m_bridge?.HasDownloadedPkgTag(tag) ?? false;

    public static void GetChildPackageSize(int tag, out long size, out long contentSize)
    {
        size = 0;
        contentSize = 0;
        m_bridge?.GetChildPackageSize(tag, out size, out contentSize);
    }

    public static long GetChildPackageTempDownloadedSize(int tag) => m_bridge?.GetChildPackageTempDownloadedSize(tag) ?? 0;

    public static void DownloadChildPackage(int tag, Action<bool>? onFinished, Action<ChildPackagePhase, long, long>? onProgress)
        => m_bridge?.DownloadChildPackage(tag, onFinished, onProgress);

    public static void PauseDownloadChildPackage(int tag) => m_bridge?.PauseDownloadChildPackage(tag);

    /// <summary>True when nothing was installed to delete, as the package manager answers.</summary>
    public static bool DeleteChildPackage(int tag) => m_bridge?.DeleteChildPackage(tag) ?? true;
}
