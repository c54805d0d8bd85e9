using System;
using System.IO;
using Packer.Build;
using Packer.Description;

namespace Packer.Tests;

/// <summary>The demo's version 2 built once (CDN folder only) for a test class that only reads it.</summary>
public sealed class BuiltDemoFixture : IDisposable
{
    public BuiltDemoFixture()
    {
        Root = PackerFixture.NewTempFolder();
        PackBuilder.Build(PackDescription.Load(PackerFixture.DemoDescription(2)), new BuildOptions { OutputRoot = Root, Targets = BuildTargets.Cdn });
    }

    /// <summary>The output root, holding "cdn/".</summary>
    public string Root { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
