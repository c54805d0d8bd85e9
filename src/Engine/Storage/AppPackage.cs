using System;
using System.IO;
using System.Text.Json;
using Engine.Hosting;

namespace Engine.Storage;

/// <summary>
/// The app package: a zip with "assets/" (the package data folder), "resources/" (built-in
/// resources loaded by name) and "app.json". Mounting points the runtime's folders into it.
/// </summary>
public sealed class AppPackage
{
    /// <summary>Folder of the package data inside the zip.</summary>
    public const string ASSETS_FOLDER = "assets";

    /// <summary>Folder of the built-in resources inside the zip.</summary>
    public const string RESOURCES_FOLDER = "resources";

    private AppPackage(string filePath, AppPackageManifest manifest)
    {
        FilePath = filePath;
        Manifest = manifest;
    }

    /// <summary>Full path of the package file.</summary>
    public string FilePath { get; }

    public AppPackageManifest Manifest { get; }

    /// <summary>"jar:file://&lt;package&gt;!/assets".</summary>
    public string PackageDataPath => PackagePath.ToJarPath(FilePath, ASSETS_FOLDER);

    /// <summary>Reads a package's "app.json"; throws <see cref="InvalidDataException"/> for a bad zip or a missing or broken record.</summary>
    public static AppPackage Open(string zipPath)
    {
        ArgumentNullException.ThrowIfNull(zipPath);
        var full = Path.GetFullPath(zipPath);
        if (!File.Exists(full))
        {
            throw new FileNotFoundException($"App package '{full}' does not exist.", full);
        }

        AppPackageArchive archive;
        try
        {
            archive = PackagePath.GetArchive(full);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"App package '{full}' is not a valid zip: {e.Message}", e);
        }

        using var stream = archive.OpenEntry(AppPackageManifest.ENTRY_NAME)
            ?? throw new InvalidDataException($"App package '{full}' has no {AppPackageManifest.ENTRY_NAME}.");
        AppPackageManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<AppPackageManifest>(stream);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"App package '{full}' has a broken {AppPackageManifest.ENTRY_NAME}: {e.Message}", e);
        }

        if (manifest is null)
        {
            throw new InvalidDataException($"App package '{full}' has an empty {AppPackageManifest.ENTRY_NAME}.");
        }

        // JSON nulls get past the defaults; a mount would otherwise crash on them or spread them.
        var missing = manifest.Product is null ? "product"
            : manifest.Company is null ? "company"
            : manifest.Version is null ? "version"
            : manifest.Platform is null ? "platform"
            : manifest.Settings is null ? "settings"
            : null;
        if (missing is not null)
        {
            throw new InvalidDataException($"App package '{full}' has a broken {AppPackageManifest.ENTRY_NAME}: \"{missing}\" is null.");
        }

        return new AppPackage(full, manifest);
    }

    /// <summary>
    /// Opens the package and points the runtime at it: <c>Folders.AppPackagePath</c>,
    /// <c>Folders.PackageDataPath</c> (a jar path) and <c>App</c> from "app.json".
    /// </summary>
    public static AppPackage Mount(EngineRuntime runtime, string zipPath)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var package = Open(zipPath);
        runtime.Folders.AppPackagePath = package.FilePath;
        runtime.Folders.PackageDataPath = package.PackageDataPath;
        var app = runtime.App;
        var m = package.Manifest;
        app.ProductName = m.Product;
        app.CompanyName = m.Company;
        app.Version = m.Version;
        app.Platform = m.Platform;
        app.Settings.Clear();
        foreach (var pair in m.Settings)
        {
            app.Settings[pair.Key] = pair.Value ?? string.Empty;
        }

        BuiltinResources.RegisterScenes(runtime);
        return package;
    }
}
