using System;
using System.Collections.Generic;
using ResourcesPacker.Datas;

namespace ResourcesPacker.StateMachines;

/// <summary>The data the patch states hand to each other; one per flow.</summary>
public sealed class ResPatchContext
{
    /// <summary>Why the download state runs; selects its confirmation dialog.</summary>
    public enum DownloadFileType
    {
        /// <summary>Resources changed on the server.</summary>
        DownloadPatch = 0,

        /// <summary>Installed files are missing or damaged.</summary>
        DownloadMissFile = 1,
    }

    /// <summary>Catalog of the installed resources (writable folder, else the package copy).</summary>
    public ResPatchCatalog? OldResPatchCatalog { get; set; }

    /// <summary>Catalog received from the resource server.</summary>
    public ResPatchCatalog? RemoteResPatchCatalog { get; set; }

    /// <summary>The received catalog's raw bytes, written to disk once the downloads succeeded.</summary>
    public byte[]? RemoteResPatchCatalogData { get; set; }

    /// <summary>Factory type of the version request (an <c>IResPatchWebRequest</c>).</summary>
    public Type? ResPatchWebRequestType { get; set; }

    /// <summary>Tags of the packages installed on this device (tag 0 always present).</summary>
    public DownloadedPackageTags? DownloadedPkgTags { get; set; }

    /// <summary>Files the download state is to fetch.</summary>
    public List<IFileInfo> PrepareDownloadFiles { get; } = new(10);

    /// <summary>Base URLs of the resource server.</summary>
    public string[]? ResPatchURLs { get; set; }

    public DownloadFileType DownloadType { get; set; }

    /// <summary>Version text of the loaded patch scene, reported to the version request.</summary>
    public string? SceneVersion { get; set; }

    /// <summary>The delta index and the deltas the diff counted, for the download that follows it; taken once.</summary>
    internal Download.DeltaPlan? DeltaPlan { get; set; }

    /// <summary>Whether the integrity check also compares checksums.</summary>
    public bool IsFileCheckStrictly { get; set; }
}
