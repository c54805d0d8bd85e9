using System;

namespace GameBridge.ChildPackageBridge;

/// <summary>The child-package service the game's code reaches through the bridge; the launcher installs one over the patch runtime's package manager.</summary>
public interface IChildPackageBridge
{
    /// <summary>Tags of every package of the catalog in use.</summary>
    int[] GetValidPackageTags();

    bool HasDownloadedPkgTag(int tag);

    /// <summary>The package file's size and its unpacked size; both 0 for a tag the catalog does not list.</summary>
    void GetChildPackageSize(int tag, out long size, out long contentSize);

    /// <summary>Bytes of an unfinished download kept from an earlier try; 0 when none.</summary>
    long GetChildPackageTempDownloadedSize(int tag);

    /// <summary>Downloads and installs a package; progress and the result arrive on the main thread.</summary>
    void DownloadChildPackage(int tag, Action<bool>? onFinished, Action<ChildPackagePhase, long, long>? onProgress);

    /// <summary>Stops a running download, keeping what arrived so far; no callback follows.</summary>
    void PauseDownloadChildPackage(int tag);

    /// <summary>Removes an installed package's files; false when some are in use, and then nothing is removed.</summary>
    bool DeleteChildPackage(int tag);
}
