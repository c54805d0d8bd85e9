/*
 * Runs build.sh through sh in the constructor and throws if it exits with a non-zero code, so a
 * test class using this fixture starts only after a successful build into Folder.
 */
using System;
using System.Diagnostics;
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
        using var process = Process.Start(new ProcessStartInfo("sh", [script, Folder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Stderr is drained in the background while stdout is read to its end; reading them in
        // turn could hang once the child fills the stderr pipe.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"build.sh failed ({process.ExitCode}): {stdout}{stderr.Result}");
        }
    }

    public string Folder { get; }

    public void Dispose() => m_sandbox.Dispose();
}
