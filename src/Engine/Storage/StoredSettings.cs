using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;

namespace Engine.Storage;

/// <summary>
/// Key/value settings kept in one JSON file. Changes are written by <see cref="Save"/> through a
/// temporary file and a rename, so a crash leaves either the old or the new file whole.
/// </summary>
public sealed class StoredSettings
{
    private readonly Dictionary<string, string> m_values = new(StringComparer.Ordinal);
    private bool m_dirty;

    public StoredSettings(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Set when the file existed but could not be read; the settings then start empty.</summary>
    public string? LoadError { get; private set; }

    public bool HasKey(string key) => m_values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => m_values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>
    /// Falls back to the default when the key is missing and also when the text is not a whole
    /// number in int range, so a stored "1.5" gives the default.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
        => m_values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0)
        => m_values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Null is stored as empty text, so GetString never returns null for a key that exists.
        m_values[key] = value ?? string.Empty;
        m_dirty = true;
    }

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The "R" format round-trips the float, and the invariant culture keeps the decimal point the
    /// same on every machine.
    /// </summary>
    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>
    /// The |= still runs Remove when already dirty, and keeps an earlier unsaved change marked when
    /// the key is absent.
    /// </summary>
    public void DeleteKey(string key) => m_dirty |= m_values.Remove(key);

    public void DeleteAll()
    {
        // Must count before clearing; afterwards the count is 0.
        m_dirty |= m_values.Count > 0;
        m_values.Clear();
    }

    /// <summary>Writes the file if anything changed since the last save.</summary>
    public void Save()
    {
        if (!m_dirty)
        {
            return;
        }

        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(m_values, JsonFiles.Indented));
        m_dirty = false;
    }

    private void Load()
    {
        // A missing file is a normal first start, so LoadError stays null.
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(FilePath));
            if (values is null)
            {
                return;
            }

            foreach (var pair in values)
            {
                // Copying into the existing dictionary keeps its ordinal key comparison.
                m_values[pair.Key] = pair.Value ?? string.Empty;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Also reached when a value is not a string, as in {"volume": 5}, since deserializing
            // then throws JsonException before anything is copied.
            LoadError = $"stored settings '{FilePath}' could not be read: {e.Message}";
        }
    }
}
