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
    /// v3 (CDN) into "v3" below <paramref name="root"/>, beside a <see cref="Build"/>: v2 with one changed text, so the
    /// text bundle and the asset configuration change their bytes again and the rest stays v2's.
    /// </summary>
    public static void BuildV3(string content, string root)
    {
        var source = Path.Combine(root, "v3-content");
        CopyTree(Path.Combine(content, "v2"), source);
        File.AppendAllText(Path.Combine(source, "Assets", "Texts", "news.txt"), "\nVersion 3 is out.\n");
        var v3 = Description(content, "pack.v2.json", root);
        v3.ContentRoot = source;
        v3.VersionString = "3.0.0";
        v3.VersionNum = 3;
        PackBuilder.Build(v3, new BuildOptions { OutputRoot = Path.Combine(root, "v3"), Targets = BuildTargets.Cdn, SigningKeyPath = Path.Combine(root, "v1", "dev-code-signing-key.pem") });
    }

    /// <summary>Copies every file below <paramref name="from"/> to the same place below <paramref name="to"/>.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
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
