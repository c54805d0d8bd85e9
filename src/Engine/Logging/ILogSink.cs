namespace Engine.Logging;

/// <summary>Where log entries go. Called from any thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
