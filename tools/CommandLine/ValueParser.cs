namespace CommandLine;

/// <summary>Reads one option value; returns null when it is good, else the line that says why not.</summary>
public delegate string? ValueParser<T>(string text, out T value);
