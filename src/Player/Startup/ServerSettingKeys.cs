using System;

namespace Player.Startup;

/// <summary>Keys of the app settings that tell the app where its servers are.</summary>
public static class ServerSettingKeys
{
    /// <summary>Base URL of the settings server, ending in "/"; the settings request goes to it + "setting".</summary>
    public const string SETTING_HOST = "setting_host";

    /// <summary>Root URL of the resource server (CDN), ending in "/"; resources lie below it + <see cref="RESOURCE_PATH"/>.</summary>
    public const string CDN_HOST = "cdn_host";

    /// <summary>Path of the Android resources below the CDN root.</summary>
    public const string RESOURCE_PATH = "vessarores/android/";

    /// <summary>Path of the settings request below the settings host.</summary>
    public const string SETTING_PATH = "setting";

    /// <summary>The resource base URL for a CDN root: root + "vessarores/android/".</summary>
    public static string ResourceBaseUrl(string cdnHost)
    {
        ArgumentNullException.ThrowIfNull(cdnHost);
        return (cdnHost.EndsWith('/') ? cdnHost : cdnHost + "/") + RESOURCE_PATH;
    }
}
