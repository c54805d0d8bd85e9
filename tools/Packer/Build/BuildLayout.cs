using System;
using System.IO;
using System.Linq;

namespace Packer.Build;

/// <summary>Names of the build outputs that only the packer uses; the names the runtime reads are its own (<see cref="ResourcesPacker.Datas.ConstValue"/>, the asset manager's).</summary>
public static class BuildLayout
{
    /// <summary>Folder below the output root that holds the app package.</summary>
    public const string APP_FOLDER = "app";

    /// <summary>What a CDN serves, below the output root; its base URL points at the server root.</summary>
    public const string CDN_FOLDER = "cdn";

    /// <summary>Built-in resource of the shipped file list inside the app package.</summary>
    public const string PARENT_FILE_LIST_RESOURCE = ResourcesPacker.Datas.ConstValue.PARENT_FILE_LIST_NAME + ".json";

    public const string APP_PACKAGE_EXTENSION = ".apk";

    /// <summary>The app package below "&lt;build&gt;/app/" (the first by ordinal name), or null when there is none.</summary>
    public static string? FindAppPackage(string build)
    {
        var folder = Path.Combine(build, APP_FOLDER);
        return Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*" + APP_PACKAGE_EXTENSION).Order(StringComparer.Ordinal).FirstOrDefault()
            : null;
    }
}
