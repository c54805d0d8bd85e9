using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Packer.Build;
using Packer.Description;

namespace Packer.Tests.Report;

/// <summary>
/// Two small builds whose patch is known: four text bundles of 24-30 KiB of incompressible text (a to d) in the
/// base package, two bundles holding the same bytes, and a leftover bundle file no asset points at.
/// </summary>
internal static class SmallPatch
{
    public static readonly string[] Texts = ["a", "b", "c", "d"];

    /// <summary>Builds v1 and v2 (CDN folders) under <paramref name="root"/>; returns the two output roots.</summary>
    public static (string V1, string V2) Build(string root, string[] changed, string[] dropped, string[] added)
    {
        var v1 = Version(root, 1, Texts, []);
        var v2 = Version(root, 2, Texts.Except(dropped).Concat(added).ToArray(), changed);
        return (v1, v2);
    }

    private static string Version(string root, int version, string[] texts, string[] changed)
    {
        var content = Path.Combine(root, "content" + version);
        var description = new PackDescription
        {
            SourcePath = Path.Combine(content, "pack.json"),
            VersionString = version + ".0.0",
            VersionNum = (uint)version,
            Thresholds = new ThresholdsDescription { PackageSize = 0.5f, PackageCount = 0.5f, CompressedSize = 0.5f, CompressedCount = 0.5f },
            Files = { ["bundles/old/leftover.ab"] = "leftover.ab" },
            Packages = { new PackageDescription { Tag = 0, Path = "packages/base.zip", Folders = { "bundles/" } } },
        };
        foreach (var text in texts)
        {
            PackerFixture.Write(content, $"Assets/T/{text}.txt", Noise(text, changed.Contains(text) ? 2 : 1, 24 + text[0] - 'a'));
            description.Bundles.Add(new BundleDescription { Name = $"t/{text}.ab", Assets = { $"Assets/T/{text}.txt" } });
        }

        PackerFixture.Write(content, "Assets/X/one.txt", "the same words in two bundles");
        PackerFixture.Write(content, "Assets/X/two.txt", "the same words in two bundles");
        PackerFixture.Write(content, "leftover.ab", "a bundle file from an older layout");
        description.Bundles.Add(new BundleDescription { Name = "x/one.ab", Assets = { "Assets/X/one.txt" } });
        description.Bundles.Add(new BundleDescription { Name = "x/two.ab", Assets = { "Assets/X/two.txt" } });
        var output = Path.Combine(root, "build" + version);
        PackBuilder.Build(description, new BuildOptions { OutputRoot = output, Targets = BuildTargets.Cdn });
        return output;
    }

    // Hex digits of a seeded generator: text that deflate cannot shrink much, so sizes decide the thresholds.
    // A later edition adds a line at the end, as an edit does, so a delta from the earlier one is small.
    private static string Noise(string name, int edition, int kib)
    {
        var random = new Random(name[0] * 31);
        var bytes = new byte[kib * 512];
        random.NextBytes(bytes);
        return Convert.ToHexString(bytes) + (edition > 1 ? "\nedition " + edition + "\n" : string.Empty);
    }
}
