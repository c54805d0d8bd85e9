using System;
using System.IO;

namespace Engine.Storage;

/// <summary>
/// The folders of the app. Defaults follow XDG for the desktop; every one can be set (tests point
/// them into a sandbox). <see cref="PackageDataPath"/> is "jar:file://&lt;package&gt;!/assets" when an
/// app package is mounted.
/// </summary>
public sealed class AppFolders
{
    /// <summary>Writable data that survives restarts ("persistent data").</summary>
    public string PersistentDataPath { get; set; } = string.Empty;

    /// <summary>Read-only data shipped with the app (inside the app package when mounted).</summary>
    public string PackageDataPath { get; set; } = string.Empty;

    /// <summary>Scratch space the system may clear.</summary>
    public string TemporaryCachePath { get; set; } = string.Empty;

    /// <summary>Where the app itself lives.</summary>
    public string DataPath { get; set; } = string.Empty;

    /// <summary>The app package file (a zip), or empty when none is mounted.</summary>
    public string AppPackagePath { get; set; } = string.Empty;

    /// <summary>XDG defaults for a product of a company.</summary>
    public static AppFolders ForDesktop(string company, string product)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var cacheHome = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(dataHome))
        {
            dataHome = Path.Combine(home, ".local", "share");
        }

        if (string.IsNullOrEmpty(cacheHome))
        {
            cacheHome = Path.Combine(home, ".cache");
        }

        return new AppFolders
        {
            PersistentDataPath = Path.Combine(dataHome, company, product),
            TemporaryCachePath = Path.Combine(cacheHome, company, product),
            DataPath = AppContext.BaseDirectory,
            PackageDataPath = Path.Combine(AppContext.BaseDirectory, "assets"),
        };
    }

    /// <summary>All folders under one root; used by tests and by the player's --data-dir.</summary>
    public static AppFolders UnderRoot(string root) => new()
    {
        PersistentDataPath = Path.Combine(root, "data"),
        TemporaryCachePath = Path.Combine(root, "cache"),
        DataPath = Path.Combine(root, "app"),
        PackageDataPath = Path.Combine(root, "app", "assets"),
    };

    /// <summary>Creates the writable folders if missing.</summary>
    public void EnsureWritableFolders()
    {
        if (PersistentDataPath.Length > 0)
        {
            Directory.CreateDirectory(PersistentDataPath);
        }

        if (TemporaryCachePath.Length > 0)
        {
            Directory.CreateDirectory(TemporaryCachePath);
        }
    }
}
