using System;
using System.Globalization;
using Engine.Hosting;

namespace XAssetsManager.Utils;

/// <summary>The asset manager's logger: every line is prefixed "[XAsset]:"; info lines only while enabled.</summary>
public static class XLog
{
    private const string PREFIX = "[XAsset]:";

    private static volatile bool s_logEnable;

    /// <summary>Whether informational lines are written; off by default.</summary>
    public static bool LogEnable
    {
        get => s_logEnable;
        set => s_logEnable = value;
    }

    /// <summary>Kept for callers that refresh logging options; there is nothing to refresh.</summary>
    public static void Refresh()
    {
    }

    /// <summary>An informational line.</summary>
    public static void Log(string message, params object?[] args)
    {
        if (s_logEnable)
        {
            EngineRuntime.CurrentOrNull?.Log.Info(PREFIX + Format(message, args));
        }
    }

    /// <summary>An informational line in red markup.</summary>
    public static void LogRed(string message, params object?[] args) => LogColored("red", message, args);

    /// <summary>An informational line in blue markup.</summary>
    public static void LogBlue(string message, params object?[] args) => LogColored("#61c9ff", message, args);

    /// <summary>An informational line in green markup.</summary>
    public static void LogGreen(string message, params object?[] args) => LogColored("#86D086", message, args);

    /// <summary>An informational line in yellow markup.</summary>
    public static void LogYellow(string message, params object?[] args) => LogColored("yellow", message, args);

    /// <summary>An informational line in the given colour's markup.</summary>
    public static void LogColor(string message, string color, params object?[] args) => LogColored(color, message, args);

    /// <summary>A warning line, written only while enabled.</summary>
    public static void LogWarning(string message, params object?[] args)
    {
        if (s_logEnable)
        {
            EngineRuntime.CurrentOrNull?.Log.Warning(PREFIX + Format(message, args));
        }
    }

    /// <summary>An error line; always written.</summary>
    public static void LogError(string message, params object?[] args)
        => EngineRuntime.CurrentOrNull?.Log.Error(PREFIX + Format(message, args));

    /// <summary>An exception through the engine's exception log; always written. Safe from workers.</summary>
    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        EngineRuntime.CurrentOrNull?.Log.Exception(exception);
    }

    private static void LogColored(string color, string message, object?[] args)
    {
        if (s_logEnable)
        {
            EngineRuntime.CurrentOrNull?.Log.Info("<color=" + color + ">" + PREFIX + Format(message, args) + "</color>");
        }
    }

    private static string Format(string message, object?[]? args)
        => args is null || args.Length == 0 ? message ?? string.Empty : string.Format(CultureInfo.InvariantCulture, message, args);
}
