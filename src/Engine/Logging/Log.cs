/*
 * Forwards each call to the log of whichever runtime is current at that moment; with none current,
 * the message is dropped instead of throwing.
 */
using System;
using Engine.Hosting;

namespace Engine.Logging;

/// <summary>Static entry to the current runtime's log.</summary>
public static class Log
{
    public static void Info(string message) => EngineRuntime.CurrentOrNull?.Log.Info(message);

    public static void Warning(string message) => EngineRuntime.CurrentOrNull?.Log.Warning(message);

    public static void Error(string message) => EngineRuntime.CurrentOrNull?.Log.Error(message);

    public static void Exception(Exception exception) => EngineRuntime.CurrentOrNull?.Log.Exception(exception);
}
