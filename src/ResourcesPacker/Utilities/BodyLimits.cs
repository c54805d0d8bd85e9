using System.Globalization;
using Engine.Hosting;

namespace ResourcesPacker.Utilities;

/// <summary>
/// How large the answers the patch runtime reads into memory may be; past the limit the request fails.
/// Each is an app setting in bytes with a default.
/// </summary>
public static class BodyLimits
{
    /// <summary>App setting capping the settings answer.</summary>
    public const string SETTING_BODY_LIMIT_KEY = "setting_body_limit";

    /// <summary>App setting capping a catalog (package copy or server copy).</summary>
    public const string CATALOG_BODY_LIMIT_KEY = "catalog_body_limit";

    /// <summary>The settings answer is a few hundred bytes; anything near a MiB is not one.</summary>
    public const long DEFAULT_MAX_SETTING_BYTES = 1024 * 1024;

    /// <summary>Far above any real catalog (100,000 files take a few MiB), far below what would hurt a phone.</summary>
    public const long DEFAULT_MAX_CATALOG_BYTES = 64L * 1024 * 1024;

    public static long MaxSettingBytes => AppSettingBytes(SETTING_BODY_LIMIT_KEY, DEFAULT_MAX_SETTING_BYTES);

    public static long MaxCatalogBytes => AppSettingBytes(CATALOG_BODY_LIMIT_KEY, DEFAULT_MAX_CATALOG_BYTES);

    // A positive byte count from the running app's settings, else the default.
    private static long AppSettingBytes(string key, long defaultValue)
    {
        var text = EngineRuntime.CurrentOrNull?.App.GetSetting(key, string.Empty);
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : defaultValue;
    }
}
