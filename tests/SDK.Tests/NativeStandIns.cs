using System;
using System.IO;
using Engine.Testing;

namespace SDK.Tests;

/// <summary>Builds the C stand-ins of the two native libraries once, with the system compiler, into a sandbox.</summary>
public sealed class NativeStandIns : IDisposable
{
    private readonly TempSandbox m_sandbox = new("vessaro-native");

    public NativeStandIns()
    {
        Folder = m_sandbox.CreateFolder("lib");
        var script = RepoPaths.Of("src", "SDK", "native", "build.sh");
        var run = ChildProcess.Run(ChildProcess.Describe("sh", [script, Folder]), TimeSpan.FromMinutes(5));
        if (run.ExitCode != 0)
        {
            throw new InvalidOperationException($"build.sh failed ({run.ExitCode}): {run.Stdout}{run.Stderr}");
        }
    }

    public string Folder { get; }

    public void Dispose() => m_sandbox.Dispose();
}
