using System;
using ResourcesPacker.Datas;

namespace Player.Startup;

/// <summary>Where the app's servers are: the app settings holding their addresses, and the paths below them.</summary>
public static class ServerAddresses
{
    /// <summary>Base URL of the settings server, ending in "/"; the settings request goes to it + "setting".</summary>
    public const string SETTING_HOST = "setting_host";

    /// <summary>Root URL of the resource server (CDN), ending in "/"; resources lie below it + <see cref="ConstValue.RESOURCE_SERVER_PATH"/>.</summary>
    public const string CDN_HOST = "cdn_host";

    /// <summary>Path of the settings request below the settings host.</summary>
    public const string SETTING_PATH = "setting";

    /// <summary>The resource base URL for a CDN root: root + the resource server path + "/".</summary>
    public static string ResourceBaseUrl(string cdnHost)
    {
        ArgumentNullException.ThrowIfNull(cdnHost);
        return (cdnHost.EndsWith('/') ? cdnHost : cdnHost + "/") + ConstValue.RESOURCE_SERVER_PATH + "/";
    }
}
