using System;
using System.IO;
using Packer.Build;
using Packer.Delta;
using Packer.Description;
using ResourcesPacker.Datas;

namespace Tests.Shared;

/// <summary>
/// The demo content built unscrambled (or scrambled, as it ships), with thresholds that never fetch a package whole, so a patch fetches changed
/// files one by one and their bytes keep what the versions share; v2's CDN folder can carry its deltas from v1.
/// </summary>
internal static class DeltaDemoBuild
{
    /// <summary>
    /// The demo's pack description <paramref name="name"/>, rewritten beside <paramref name="work"/> with absolute paths;
    /// unscrambled unless <paramref name="scrambled"/> (then its bundles' deltas are made over the descrambled bytes).
    /// </summary>
    /// <param name="demoThresholds">Keeps the demo's own thresholds, so the diff may still fetch a package whole.</param>
    public static PackDescription Description(string content, string name, string work, bool scrambled = false, bool demoThresholds = false)
    {
        var text = File.ReadAllText(Path.Combine(content, name))
            .Replace("\"ContentRoot\": \"", "\"ContentRoot\": \"" + content + "/", StringComparison.Ordinal)
            .Replace("\"../game/", "\"" + Path.GetDirectoryName(content) + "/game/", StringComparison.Ordinal)
            .Replace("\"Scramble\": true", "\"Scramble\": " + (scrambled ? "true" : "false"), StringComparison.Ordinal);
        if (!demoThresholds)
        {
            text = text.Replace("\"PackageSize\": 0.5, \"PackageCount\": 0.5", "\"PackageSize\": 1.0, \"PackageCount\": 1.0", StringComparison.Ordinal);
        }

        Directory.CreateDirectory(work);
        var copy = Path.Combine(work, name);
        File.WriteAllText(copy, text);
        return PackDescription.Load(copy);
    }

    /// <summary>
    /// v1 (app package and CDN) and v2 (CDN) into "v1" and "v2" below <paramref name="root"/>, scrambled as the demo
    /// ships when <paramref name="scrambled"/>; with deltas, v2 gets them from v1, all kept.
    /// </summary>
    public static void Build(string content, string root, bool deltas, bool scrambled = false)
    {
        PackBuilder.Build(Description(content, "pack.v1.json", root, scrambled), new BuildOptions { OutputRoot = Path.Combine(root, "v1"), Targets = BuildTargets.Both });

        // Signed with v1's development key, as a patch of that app must be.
        var key = Path.Combine(root, "v1", "dev-code-signing-key.pem");
        var v2 = PackBuilder.Build(Description(content, "pack.v2.json", root, scrambled), new BuildOptions { OutputRoot = Path.Combine(root, "v2"), Targets = BuildTargets.Cdn, SigningKeyPath = key });
        if (deltas)
        {
            var v1Root = Path.Combine(root, "v1", BuildLayout.CDN_FOLDER, ConstValue.RESOURCE_SERVER_PATH);
            DeltaMaker.Make(v2.CdnFolder!, [v1Root], new DeltaMakeOptions { MaxShare = 1.01, Codec = new ResourcesPacker.Delta.DeltaOptions { Level = 3 } });
        }
    }
}
