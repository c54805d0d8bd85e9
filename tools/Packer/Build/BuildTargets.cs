using System;

namespace Packer.Build;

/// <summary>Which outputs a build replaces.</summary>
[Flags]
public enum BuildTargets
{
    None = 0,

    /// <summary>"app/&lt;product&gt;.apk".</summary>
    App = 1,

    /// <summary>"cdn/vessarores/android/".</summary>
    Cdn = 2,

    Both = App | Cdn,
}
