using System;
using System.Collections.Generic;

namespace Engine.Storage;

/// <summary>What the app package's "app.json" says about the app: product, company, version and settings.</summary>
public sealed class AppInfo
{
    public string ProductName { get; set; } = "Game";

    public string CompanyName { get; set; } = "Vessaro";

    /// <summary>The app (package) version, e.g. "1.0.0".</summary>
    public string Version { get; set; } = "1.0.0";

    /// <summary>"Android" on the phone; the desktop player reports what the content was built for.</summary>
    public string Platform { get; set; } = "Android";

    /// <summary>Settings shipped with the app (server addresses, keys); values are strings.</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    public string GetSetting(string key, string defaultValue) => Settings.TryGetValue(key, out var v) ? v : defaultValue;
}
