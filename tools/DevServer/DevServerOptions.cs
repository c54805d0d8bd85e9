using System;

namespace DevServer;

/// <summary>What the dev server serves and where it listens.</summary>
public sealed class DevServerOptions
{
    /// <summary>Folder served at the root of the server (e.g. "build/cdn", holding "vessarores/android/...").</summary>
    public string CdnRoot { get; set; } = string.Empty;

    /// <summary>JSON file answered to "GET &lt;base&gt;setting"; null answers 404.</summary>
    public string? SettingsFile { get; set; }

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Receives one line per request (and the "appver" header of settings requests).</summary>
    public Action<string>? Log { get; set; }
}
