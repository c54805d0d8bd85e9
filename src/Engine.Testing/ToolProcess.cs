using System;
using System.Collections.Generic;

namespace Engine.Testing;

/// <summary>Runs one of the repository's command-line programs (a built .dll) the way a user does, through the dotnet host.</summary>
public static class ToolProcess
{
    /// <summary>Runs <paramref name="dll"/> with <paramref name="args"/> and standard input closed; a null value in <paramref name="environment"/> removes that variable.</summary>
    public static ToolRun Run(string dll, IEnumerable<string> args, IDictionary<string, string?>? environment = null, TimeSpan? timeout = null)
    {
        var start = ChildProcess.Dotnet(dll, args, environment);
        start.RedirectStandardInput = true;
        return ChildProcess.Run(start, timeout ?? TimeSpan.FromSeconds(60));
    }
}
