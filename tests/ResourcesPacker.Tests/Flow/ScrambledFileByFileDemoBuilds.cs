using System;

namespace ResourcesPacker.Tests.Flow;

/// <summary>The demo built scrambled, as it ships, and patched file by file, once for a test class.</summary>
public sealed class ScrambledFileByFileDemoBuilds : IDisposable
{
    public DemoBuilds Builds { get; } = new(fileByFile: true, scrambled: true);

    public void Dispose() => Builds.Dispose();
}
