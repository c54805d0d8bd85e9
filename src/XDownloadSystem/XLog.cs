/*
 * Puts the engine's log behind one tag, so download messages can be picked out. Each message goes
 * through Format before the tag is added, and the colour variants share LogColor, which writes at
 * Info level.
 */
using System;
using System.Globalization;

namespace XDownloadSystem;

/// <summary>The download engine's log: every line starts with "[XDownload]:".</summary>
public static class XLog
{
    public static void Log(string message, params object?[] args) => Engine.Logging.Log.Info("[XDownload]:" + Format(message, args));

    public static void LogWarning(string message, params object?[] args) => Engine.Logging.Log.Warning("[XDownload]:" + Format(message, args));

    public static void LogError(string message, params object?[] args) => Engine.Logging.Log.Error("[XDownload]:" + Format(message, args));

    public static void LogRed(string message, params object?[] args) => LogColor(message, "red", args);

    public static void LogBlue(string message, params object?[] args) => LogColor(message, "blue", args);

    public static void LogGreen(string message, params object?[] args) => LogColor(message, "green", args);

    public static void LogYellow(string message, params object?[] args) => LogColor(message, "yellow", args);

    /// <summary>
    /// The message is formatted first and then inserted as an argument, so braces in the finished
    /// text are not read as placeholders a second time.
    /// </summary>
    public static void LogColor(string message, string color, params object?[] args) =>
        Engine.Logging.Log.Info(string.Format(CultureInfo.InvariantCulture, "<color={0}>[XDownload]:{1}</color>", color, Format(message, args)));

    /// <summary>
    /// The exception object is passed on as it is, without the tag.
    /// </summary>
    public static void LogException(Exception e) => Engine.Logging.Log.Exception(e);

    /// <summary>
    /// Without arguments the message is not parsed, so a path containing braces logs unchanged
    /// instead of throwing a FormatException.
    /// </summary>
    private static string Format(string message, object?[]? args) =>
        args is null || args.Length == 0 ? message : string.Format(CultureInfo.InvariantCulture, message, args);
}
