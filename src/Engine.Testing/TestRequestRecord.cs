using System;
using System.Collections.Generic;

namespace Engine.Testing;

/// <summary>One request as <see cref="TestHttpServer"/> received it.</summary>
public sealed record TestRequestRecord(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, TestFault? Fault)
{
    /// <summary>A request header by name (any case), or null.</summary>
    public string? Header(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Headers.TryGetValue(name, out var value) ? value : null;
    }
}
