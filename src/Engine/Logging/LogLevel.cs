namespace Engine.Logging;

/// <summary>Severity of a log entry, lowest first; the filter drops entries below its level.</summary>
public enum LogLevel
{
    Information = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}
