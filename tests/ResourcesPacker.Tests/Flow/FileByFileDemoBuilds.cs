using System;

namespace ResourcesPacker.Tests.Flow;

/// <summary>The demo built unscrambled and patched file by file, once for a test class.</summary>
public sealed class FileByFileDemoBuilds : IDisposable
{
    public DemoBuilds Builds { get; } = new(fileByFile: true);

    public void Dispose() => Builds.Dispose();
}
