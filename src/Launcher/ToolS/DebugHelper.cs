using System;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine.Hosting;

namespace Brindle.ToolS;

/// <summary>Levelled front end to the engine log; every line carries its level, the frame number and the game time.</summary>
public static class DebugHelper
{
    /// <summary>How much is written: a level passes when it is at most the current one.</summary>
    public enum LogLevel
    {
        None = 0,
        Error = 1,
        Warning = 2,
        Normal = 3,
        Max = 4,
    }

#pragma warning disable CA2211, IDE1006 // the game's code sets the level directly, under the name it knows
    public static LogLevel mCurrentLogLevel = LogLevel.Max;
#pragma warning restore CA2211, IDE1006

    public static bool CheckLogLevel(LogLevel level) => mCurrentLogLevel >= level;

    /// <summary>"[level]frame|time:message" with the message formatted with <paramref name="args"/>; a message that does not format is kept as it is.</summary>
    public static string FormatLog(LogLevel level, string msg, params object?[]? args)
        => FormatLog(level, Format(msg, args));

    /// <summary>"[level]frame|time:message" with the message as it is.</summary>
    public static string FormatLog(LogLevel level, string msg)
    {
        var runtime = EngineRuntime.CurrentOrNull;
        var frame = runtime?.Time.FrameCount ?? 0;
        var time = runtime?.Time.Time ?? 0f;
        return string.Format(CultureInfo.InvariantCulture, "[{0}]{1}|{2}:{3}", level, frame, time, msg);
    }

    public static void LogError(string? content, params object?[]? args)
    {
        if (CheckLogLevel(LogLevel.Error) && !string.IsNullOrEmpty(content))
        {
            Write(LogLevel.Error, Line(LogLevel.Error, content, args));
        }
    }

    public static void LogError(object? obj)
    {
        if (CheckLogLevel(LogLevel.Error) && obj is not null)
        {
            Write(LogLevel.Error, FormatLog(LogLevel.Error, TextOf(obj)));
        }
    }

    public static void Log(string? content, params object?[]? args)
    {
        if (CheckLogLevel(LogLevel.Normal) && !string.IsNullOrEmpty(content))
        {
            Write(LogLevel.Normal, Line(LogLevel.Normal, content, args));
        }
    }

    public static void Log(object? obj)
    {
        if (CheckLogLevel(LogLevel.Normal))
        {
            Write(LogLevel.Normal, FormatLog(LogLevel.Normal, obj is null ? string.Empty : TextOf(obj)));
        }
    }

    public static void LogWarning(string? content, params object?[]? args)
    {
        if (CheckLogLevel(LogLevel.Warning) && !string.IsNullOrEmpty(content))
        {
            Write(LogLevel.Warning, Line(LogLevel.Warning, content, args));
        }
    }

    public static void LogWarning(object? obj)
    {
        if (CheckLogLevel(LogLevel.Warning) && obj is not null)
        {
            Write(LogLevel.Warning, FormatLog(LogLevel.Warning, TextOf(obj)));
        }
    }

    /// <summary>When <paramref name="expr"/> is false: logs "assert failed: " + the message and the stack, then raises it.</summary>
    public static void Assert(bool expr, string errFromat, params object?[]? args)
    {
        if (!expr)
        {
            Fatal(Format("assert failed: " + errFromat, args) + "\n" + new StackTrace(1, true));
        }
    }

    public static void Assert(bool expr)
    {
        if (!expr)
        {
            Fatal("assert failed\n" + new StackTrace(1, true));
        }
    }

    /// <summary>Logs the message as an error, then raises it.</summary>
    [DoesNotReturn]
    public static void Fatal(string message, params object?[]? args)
    {
        LogError(message, args);
        throw new FatalException(Format(message, args));
    }

    /// <summary>Receives the engine's own log lines; nothing is done with them.</summary>
    public static void EngineLogCallback(string condition, string stackTrace, Engine.Logging.LogLevel type)
    {
    }

    private static string Line(LogLevel level, string content, object?[]? args)
        => args is { Length: > 0 } ? FormatLog(level, content, args) : FormatLog(level, content);

    // Without arguments the text is taken literally, so a brace in it cannot turn into a format error.
    private static string Format(string msg, object?[]? args)
    {
        if (args is not { Length: > 0 })
        {
            return msg;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, msg, args);
        }
        catch (FormatException)
        {
            return msg;
        }
    }

    private static string TextOf(object obj) => Convert.ToString(obj, CultureInfo.InvariantCulture) ?? string.Empty;

    private static void Write(LogLevel level, string line)
    {
        var log = EngineRuntime.CurrentOrNull?.Log;
        switch (level)
        {
            case LogLevel.Error:
                log?.Error(line);
                break;
            case LogLevel.Warning:
                log?.Warning(line);
                break;
            default:
                log?.Info(line);
                break;
        }
    }

    /// <summary>The error that <see cref="Fatal"/> and a failed <see cref="Assert(bool)"/> raise.</summary>
    public sealed class FatalException : Exception
    {
        public FatalException()
        {
        }

        public FatalException(string message) : base(message)
        {
        }

        public FatalException(string message, Exception innerException) : base(message, innerException)
        {
        }
    }
}
