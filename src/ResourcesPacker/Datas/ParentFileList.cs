using System;
using System.Collections.Generic;
using System.Text.Json;
using Engine.Assets;
using Engine.Storage;

namespace ResourcesPacker.Datas;

/// <summary>The resource files shipped inside the app package, from the built-in text asset "parent_file_list".</summary>
public sealed class ParentFileList
{
    private const string PACKAGE_ENTRY_PREFIX = "assets/";

    private Dictionary<string, string>? m_dicFiles;

    /// <summary>Whether the list was loaded.</summary>
    public bool Valid { get; private set; }

    /// <summary>Version of the shipped file set.</summary>
    public long Version { get; private set; }

    /// <summary>Sum of the listed sizes.</summary>
    public long TotalSize { get; private set; }

    /// <summary>Number of listed files.</summary>
    public int Count => m_dicFiles?.Count ?? 0;

    /// <summary>Loads the built-in asset; without one, stays not valid. A repeated name raises.</summary>
    public void Init()
    {
        TotalSize = 0;
        var asset = BuiltinResources.Load<TextAsset>(ConstValue.PARENT_FILE_LIST_NAME);
        if (asset is null)
        {
            return;
        }

        Init(asset.Text);
    }

    /// <summary>Loads the list from the asset's JSON text; null means no asset.</summary>
    public void Init(string? json)
    {
        TotalSize = 0;
        if (json is null)
        {
            return;
        }

        var data = JsonSerializer.Deserialize<ParentFileListData>(json) ?? new ParentFileListData();
        var items = data.Items ?? [];
        var files = new Dictionary<string, string>(items.Count, StringComparer.Ordinal);
        Version = data.Version;
        long total = 0;
        foreach (var item in items)
        {
            // Add, not set: a repeated name is a broken list and raises.
            files.Add(PACKAGE_ENTRY_PREFIX + item.Name, item.Name);
            total += item.Size;
        }

        m_dicFiles = files;
        TotalSize = total;
        Valid = true;
    }

    /// <summary>Whether <paramref name="path"/> ("assets/" + name) is listed.</summary>
    public bool Contains(string path) => m_dicFiles is { Count: > 0 } files && files.ContainsKey(path);

    /// <summary>The listed name stored under the package entry path, or null.</summary>
    public string? TryGet(string path)
    {
        if (m_dicFiles is not { Count: > 0 } files || path is null)
        {
            return null;
        }

        return files.TryGetValue(path, out var name) ? name : null;
    }

    /// <summary>Calls <paramref name="action"/>(name, index from 1, count) for each listed file in order.</summary>
    public void Foreach(Action<string, int, int>? action)
    {
        if (action is null || m_dicFiles is not { Count: > 0 } files)
        {
            return;
        }

        var index = 0;
        var count = files.Count;
        foreach (var name in files.Values)
        {
            action(name, ++index, count);
        }
    }
}
