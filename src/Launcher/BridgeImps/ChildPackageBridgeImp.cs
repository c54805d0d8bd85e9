using System;
using GameBridge.ChildPackageBridge;
using ResourcesPacker.Download;
using ResourcesPacker.Managers;

namespace Brindle.BridgeImps;

/// <summary>
/// The game's child-package service over the patch runtime's package manager, so the game's code
/// reaches packages through the bridge library alone. Before the manager exists there are no packages.
/// </summary>
public sealed class ChildPackageBridgeImp : IChildPackageBridge
{
    public int[] GetValidPackageTags() => ResPatchManager.Instance?.GetValidPackageTags() ?? [];

    public bool HasDownloadedPkgTag(int tag) => ResPatchManager.Instance?.HasDownloadedPkgTag(tag) ?? false;

    public void GetChildPackageSize(int tag, out long size, out long contentSize)
    {
        size = 0;
        contentSize = 0;
        ResPatchManager.Instance?.GetChildPackageSize(tag, out size, out contentSize);
    }

    public long GetChildPackageTempDownloadedSize(int tag) => ResPatchManager.Instance?.GetChildPackageTempDownloadedSize(tag) ?? 0;

    public void DownloadChildPackage(int tag, Action<bool>? onFinished, Action<ChildPackagePhase, long, long>? onProgress)
    {
        if (ResPatchManager.Instance is not { } manager)
        {
            onFinished?.Invoke(false);
            return;
        }

        // The two enums carry the same numbers; the bridge library cannot name the patch runtime's.
        Action<ResDownloadGroupType, long, long>? progress = onProgress is null ? null : (type, done, total) => onProgress((ChildPackagePhase)(int)type, done, total);
        manager.DownloadChildPackage(tag, onFinished, progress);
    }

    public void PauseDownloadChildPackage(int tag) => ResPatchManager.Instance?.PauseDownloadChildPackage(tag);

    public bool DeleteChildPackage(int tag) => ResPatchManager.Instance?.DeleteChildPackage(tag) ?? true;
}
