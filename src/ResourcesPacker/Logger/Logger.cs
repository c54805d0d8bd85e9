using System;
using System.Collections.Generic;
using Engine.Core;
using Engine.Hosting;

namespace ResourcesPacker.Logger;

/// <summary>The patch log facade: forwards every entry to its sinks; flushes them when the app's focus changes.</summary>
public static class Logger
{
    private static List<ILogger>? s_loggers;
    private static GameObject? s_focusHook;

    /// <summary>The installed sinks (null before <see cref="Init"/> and after <see cref="Dispose"/>).</summary>
    public static IReadOnlyList<ILogger>? Loggers => s_loggers;

    /// <summary>Starts over with one engine-log sink and one focus subscription.</summary>
    public static void Init()
    {
        Dispose();
        SubscribeFocus();
        s_loggers = new List<ILogger>(2) { new EngineLogger() };
    }

    /// <summary>Adds a sink (e.g. a <see cref="FileLogger"/>); ignored before <see cref="Init"/>.</summary>
    public static void AddLogger(ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        var loggers = s_loggers;
        if (loggers is not null)
        {
            // Copy on write: workers may be walking the current list.
            s_loggers = new List<ILogger>(loggers) { logger };
        }
    }

    public static void Dispose()
    {
        var loggers = s_loggers;
        if (loggers is null)
        {
            return;
        }

        foreach (var logger in loggers)
        {
            (logger as IDisposable)?.Dispose();
        }

        s_loggers = null;
        UnsubscribeFocus();
    }

    public static void Log(string msg)
    {
        var loggers = s_loggers;
        if (loggers is null)
        {
            return;
        }

        foreach (var logger in loggers)
        {
            logger.Log(msg);
        }
    }

    public static void LogWarning(string msg)
    {
        var loggers = s_loggers;
        if (loggers is null)
        {
            return;
        }

        foreach (var logger in loggers)
        {
            logger.LogWarning(msg);
        }
    }

    public static void LogError(string msg)
    {
        var loggers = s_loggers;
        if (loggers is null)
        {
            return;
        }

        foreach (var logger in loggers)
        {
            logger.LogError(msg);
        }
    }

    public static void LogException(Exception exception)
    {
        var loggers = s_loggers;
        if (loggers is null)
        {
            return;
        }

        foreach (var logger in loggers)
        {
            logger.LogException(exception);
        }
    }

    /// <summary>Focus gained or lost alike: flush every sink.</summary>
    internal static void OnFocusChanged(bool hasFocus)
    {
        _ = hasFocus;
        var loggers = s_loggers;
        if (loggers is null)
        {
            return;
        }

        foreach (var logger in loggers)
        {
            logger.Flush();
        }
    }

    // The engine delivers focus changes to components, so the subscription is a hidden,
    // scene-surviving object carrying the hook.
    private static void SubscribeFocus()
    {
        var runtime = EngineRuntime.CurrentOrNull;
        if (runtime is null)
        {
            return;
        }

        var go = new GameObject("[PatchLoggerFocus]") { IsHidden = true };
        go.AddComponent<LoggerFocusHook>();
        Engine.Core.Object.DontDestroyOnLoad(go);
        s_focusHook = go;
    }

    private static void UnsubscribeFocus()
    {
        var go = s_focusHook;
        s_focusHook = null;
        if (go is null || go.IsDestroyed || EngineRuntime.CurrentOrNull is null)
        {
            return;
        }

        try
        {
            Engine.Core.Object.DestroyImmediate(go);
        }
        catch (InvalidOperationException)
        {
            // The runtime that owned the hook is gone; nothing is left to unsubscribe.
        }
    }
}
