using System;
using EngineLog = Engine.Logging.Log;

namespace ResourcesPacker.Logger;

/// <summary>Patch log sink that writes to the engine's log, messages unchanged.</summary>
public sealed class EngineLogger : ILogger, IDisposable
{
    public void Log(string msg) => EngineLog.Info(msg);

    public void LogWarning(string msg) => EngineLog.Warning(msg);

    public void LogError(string msg) => EngineLog.Error(msg);

    public void LogException(Exception exception) => EngineLog.Exception(exception);

    public void Flush()
    {
    }

    public void Dispose()
    {
    }
}
