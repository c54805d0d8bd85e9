using System;
using System.Collections.Generic;

namespace Fuzz;

/// <summary>One reader under test: its seeds, how one input is fed to it and which exceptions it documents.</summary>
internal sealed record FuzzTarget(
    string Name,
    IReadOnlyList<byte[]> Seeds,
    Action<byte[]> Run,
    Func<Exception, bool> IsDocumented,
    long AllocationFloor);
