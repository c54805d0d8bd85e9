namespace CommandLine;

/// <summary>One exit code a tool documents, as its help lists it.</summary>
public sealed record ExitCode(int Code, string Meaning);
