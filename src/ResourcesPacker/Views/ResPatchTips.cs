using System;
using System.Collections.Generic;
using Engine.Core;

namespace ResourcesPacker.Views;

/// <summary>The patch view's text table: texts authored in the scene, with the built-in defaults for every key it leaves out.</summary>
public sealed class ResPatchTips : Component
{
    [Serialized]
    private TipsItem[]? m_tipsItems;

    private Dictionary<string, string>? m_dicTips;

    /// <summary>The authored texts (the scene sets them; later items win).</summary>
    public IReadOnlyList<TipsItem> TipsItems => m_tipsItems ?? [];

    /// <summary>Adds a text only when the key (letter case ignored) has none yet.</summary>
    public void AddDefaultKey(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureMap(0).TryAdd(key, value ?? string.Empty);
    }

    /// <summary>The text of a key, or the key itself when the table has none.</summary>
    public string GetTips(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_dicTips is not null && m_dicTips.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>Replaces the authored texts (what the scene file does before creation).</summary>
    public void SetTipsItems(TipsItem[]? items)
    {
        m_tipsItems = items;
        m_dicTips = null;
        LoadItems();
        AddDefaults();
    }

    protected override void OnAfterLoad() => LoadItems();

    protected override void Awake() => AddDefaults();

    private void LoadItems()
    {
        var items = m_tipsItems ?? [];
        var map = EnsureMap(items.Length);
        foreach (var item in items)
        {
            if (item?.Key is { } key)
            {
                map[key] = item.Value ?? string.Empty;
            }
        }
    }

    private void AddDefaults()
    {
        var map = EnsureMap(0);
        foreach (var (key, value) in TipsDefine.Defaults)
        {
            map.TryAdd(key, value);
        }
    }

    private Dictionary<string, string> EnsureMap(int capacity) =>
        m_dicTips ??= new Dictionary<string, string>(capacity, StringComparer.OrdinalIgnoreCase);

    /// <summary>One authored text: a key and its text.</summary>
    [Serializable]
    public sealed class TipsItem
    {
        public string? Key { get; set; }

        public string? Value { get; set; }
    }
}
