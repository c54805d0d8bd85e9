using System;
using System.Globalization;
using System.IO;
using Packer.Build;
using Packer.Code;
using Packer.Description;

namespace FrameBudget;

/// <summary>
/// The demo content with a bulk of generated bundles added to version 2: v1 as the app package,
/// v2 (the demo's v2 plus the bulk) as the CDN folder, both signed by one key.
/// </summary>
public sealed class ScaledContent
{
    private const string BULK_FOLDER = "Assets/Bulk/";
    private const int SEED = 20261225;

    private ScaledContent(BuildResult app, BuildResult cdn, string cdnRoot)
    {
        App = app;
        Cdn = cdn;
        CdnRoot = cdnRoot;
    }

    public BuildResult App { get; }

    public BuildResult Cdn { get; }

    /// <summary>The folder a CDN serves at its root.</summary>
    public string CdnRoot { get; }

    /// <summary>Builds into <paramref name="workRoot"/>: <paramref name="files"/> bulk bundles of <paramref name="totalBytes"/> together.</summary>
    /// <param name="wholePackage">Keep the demo's thresholds, so the patch takes the base package whole (in volumes) instead of single files.</param>
    public static ScaledContent Build(string repoRoot, string workRoot, int files, long totalBytes, bool wholePackage, long volumeBytes, Action<string> progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        var content = Path.Combine(repoRoot, "content");
        var v2Content = Path.Combine(workRoot, "content.v2");
        if (Directory.Exists(v2Content))
        {
            Directory.Delete(v2Content, recursive: true);
        }

        CopyFolder(Path.Combine(content, "v2"), v2Content);
        WriteBulk(v2Content, files, totalBytes, progress);

        var output = Path.Combine(workRoot, "build");
        if (Directory.Exists(output))
        {
            Directory.Delete(output, recursive: true);
        }

        var key = Path.Combine(output, CodeSigner.DEVELOPMENT_KEY_FILE);
        CodeSigner.EnsureDevelopmentKey(key);
        progress("building v1 (app package)");
        var app = PackBuilder.Build(
            PackDescription.Load(Path.Combine(content, "pack.v1.json")),
            new BuildOptions { OutputRoot = output, Targets = BuildTargets.App, SigningKeyPath = key });

        // The description stays where it is (its code projects are relative to it); only its content moves.
        var v2 = PackDescription.Load(Path.Combine(content, "pack.v2.json"));
        v2.ContentRoot = v2Content;
        for (var i = 0; i < files; i++)
        {
            v2.Bundles.Add(new BundleDescription { Name = BundleName(i), Assets = { AssetPath(i) } });
        }

        v2.Packages.Find(p => p.Tag == 0)!.Folders.Add("bundles/bulk/");
        if (wholePackage)
        {
            v2.SplitVolumeSize = volumeBytes;
        }
        else
        {
            // No changed share reaches these, so every changed bundle comes as its own file.
            v2.Thresholds = new ThresholdsDescription { PackageSize = 2f, PackageCount = 2f, CompressedSize = 2f, CompressedCount = 2f };
        }

        progress(string.Create(CultureInfo.InvariantCulture, $"building v2 (CDN) with {files} more bundles, {totalBytes / (1024.0 * 1024):0} MiB"));
        var cdn = PackBuilder.Build(v2, new BuildOptions { OutputRoot = output, Targets = BuildTargets.Cdn, SigningKeyPath = key });
        return new ScaledContent(app, cdn, Path.Combine(output, BuildLayout.CDN_FOLDER));
    }

    private static string BundleName(int i) => "bulk/b" + i.ToString("D5", CultureInfo.InvariantCulture) + ".ab";

    private static string AssetPath(int i) => BULK_FOLDER + i.ToString("D5", CultureInfo.InvariantCulture) + ".bytes";

    // Incompressible bytes (as shipped art is), sizes spread from a quarter to 1.75 times the mean.
    private static void WriteBulk(string root, int files, long totalBytes, Action<string> progress)
    {
        var random = new Random(SEED);
        var mean = totalBytes / Math.Max(files, 1);
        var buffer = new byte[(int)Math.Min(int.MaxValue, (mean * 7 / 4) + 1)];
        for (var i = 0; i < files; i++)
        {
            var size = (int)(mean / 4 + random.NextInt64(mean * 3 / 2 + 1));
            random.NextBytes(buffer.AsSpan(0, size));
            var path = Path.Combine(root, AssetPath(i));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, buffer.AsSpan(0, size));
            if ((i + 1) % 500 == 0)
            {
                progress(string.Create(CultureInfo.InvariantCulture, $"generated {i + 1} of {files} bulk files"));
            }
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
