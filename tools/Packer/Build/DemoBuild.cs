using System;
using System.IO;
using Packer.Code;
using Packer.Description;

namespace Packer.Build;

/// <summary>The demo patch: version 1 into the app package, version 2 onto the CDN folder.</summary>
public static class DemoBuild
{
    /// <summary>Builds "pack.v1.json" (app only) and "pack.v2.json" (CDN only) from <paramref name="contentFolder"/>.</summary>
    public static (BuildResult App, BuildResult Cdn) Run(string contentFolder, string outputRoot, Action<string>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(contentFolder);
        ArgumentNullException.ThrowIfNull(outputRoot);
        // Both versions are signed by one key, so the app of v1 accepts the code of v2.
        var key = Path.GetFullPath(Path.Combine(outputRoot, CodeSigner.DEVELOPMENT_KEY_FILE));
        CodeSigner.EnsureDevelopmentKey(key);
        var app = PackBuilder.Build(
            PackDescription.Load(Path.Combine(contentFolder, "pack.v1.json")),
            new BuildOptions { OutputRoot = outputRoot, Targets = BuildTargets.App, SigningKeyPath = key, Progress = progress });
        var cdn = PackBuilder.Build(
            PackDescription.Load(Path.Combine(contentFolder, "pack.v2.json")),
            new BuildOptions { OutputRoot = outputRoot, Targets = BuildTargets.Cdn, SigningKeyPath = key, Progress = progress });
        return (app, cdn);
    }
}
