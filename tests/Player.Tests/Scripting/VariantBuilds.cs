using System;
using Packer.Build;

namespace Player.Tests.Scripting;

/// <summary>
/// The builds the scripted run's variants share: version 1's app package with version 2 on the CDN, and a
/// version 2 CDN whose code another key signed.
/// </summary>
public sealed class VariantBuilds : IDisposable
{
    public VariantBuilds()
    {
        Bench.Publish(1, BuildTargets.Both);
        Bench.Publish(2, BuildTargets.Cdn);
        OtherKey.Publish(2, BuildTargets.Cdn);
    }

    internal ScriptedRunBench Bench { get; } = new("variants");

    /// <summary>A build folder of its own, so its development key is another one.</summary>
    internal ScriptedRunBench OtherKey { get; } = new("other-key");

    public void Dispose()
    {
        Bench.Dispose();
        OtherKey.Dispose();
    }
}
