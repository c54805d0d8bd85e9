using System.Collections.Generic;

namespace Packer.Description;

/// <summary>What the app package's "app.json" says.</summary>
public sealed class AppDescription
{
    public string Product { get; set; } = "Vessaro";

    public string Company { get; set; } = "Vessaro";

    /// <summary>The app's version string (sent as "appver").</summary>
    public string Version { get; set; } = "1.0.0";

    public Dictionary<string, string> Settings { get; set; } = new();
}
