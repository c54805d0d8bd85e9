using System;

namespace ResourcesPacker.Logger;

/// <summary>One sink of the patch log.</summary>
public interface ILogger
{
    void Log(string msg);

    void LogWarning(string msg);

    void LogError(string msg);

    void LogException(Exception exception);

    void Flush();
}
