using System;

namespace Packer.Build;

/// <summary>Where a build goes and what it replaces.</summary>
public sealed class BuildOptions
{
    /// <summary>Output root; gets "app/" and "cdn/vessarores/android/".</summary>
    public string OutputRoot { get; set; } = "build";

    public BuildTargets Targets { get; set; } = BuildTargets.Both;

    /// <summary>PEM file of the ECDSA P-256 private key that signs code modules; needed when the description has code.</summary>
    public string? SigningKeyPath { get; set; }

    /// <summary>Receives one line per build step; null is silent.</summary>
    public Action<string>? Progress { get; set; }
}
