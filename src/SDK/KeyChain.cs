using System;
using System.IO;
using Engine.Hosting;

namespace SDK;

/// <summary>The device identifier the game reports: on the desktop, one made at first use and kept with the installation.</summary>
public static class KeyChain
{
    /// <summary>File in the writable data folder that keeps the identifier.</summary>
    public const string DEVICE_ID_FILE = "device_id";

    private static string? s_cachedFolder;
    private static string? s_cachedId;

    /// <summary>
    /// The platform's unique identifier of this installation (not the telephony IMEI): 32 hex digits,
    /// the same on every call and every run until the writable data folder is removed.
    /// </summary>
    public static string GetImei()
    {
        var folder = EngineRuntime.CurrentOrNull?.Folders.PersistentDataPath ?? string.Empty;
        if (s_cachedId is not null && s_cachedFolder == folder)
        {
            return s_cachedId;
        }

        var id = folder.Length == 0 ? Guid.NewGuid().ToString("N") : ReadOrCreate(Path.Combine(folder, DEVICE_ID_FILE));
        s_cachedFolder = folder;
        s_cachedId = id;
        return id;
    }

    private static string ReadOrCreate(string path)
    {
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 32 } stored && IsHex(stored))
            {
                return stored;
            }
        }
        catch (IOException)
        {
            // Unreadable: make a new one below.
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not kept: this run still answers one identifier, the next run makes another.
            EngineRuntime.CurrentOrNull?.Log.Warning($"KeyChain: could not keep the device identifier in '{path}': {e.Message}");
        }

        return id;
    }

    private static bool IsHex(string s)
    {
        foreach (var c in s)
        {
            if (!Uri.IsHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }
}
