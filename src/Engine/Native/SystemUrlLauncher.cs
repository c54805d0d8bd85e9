using System;
using System.ComponentModel;
using System.Diagnostics;
using Engine.Hosting;

namespace Engine.Native;

/// <summary>
/// Opens web links in the desktop's browser. Only absolute http and https URLs are handed on: the
/// text comes from servers and game data, and the system handler would also run files and programs.
/// </summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    public void Open(string url)
    {
        if (!IsWebLink(url))
        {
            EngineRuntime.CurrentOrNull?.Log.Warning($"Not opening '{url}': only http and https links are opened.");
            return;
        }

        try
        {
            using var process = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            EngineRuntime.CurrentOrNull?.Log.Warning($"Could not open '{url}': {e.Message}");
        }
    }

    /// <summary>True for an absolute http or https URL.</summary>
    public static bool IsWebLink(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
