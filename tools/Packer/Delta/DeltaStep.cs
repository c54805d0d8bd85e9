using System.Collections.Generic;
using System.CommandLine;
using System.Globalization;
using System.IO;
using CommandLine;
using ResourcesPacker.Datas;

namespace Packer.Delta;

/// <summary>The build's delta step: older builds named on the command line, then the deltas of the new CDN folder.</summary>
public static class DeltaStep
{
    /// <summary>
    /// The resource roots of the named builds, checked before anything is built; a build inside the CDN folder this
    /// build replaces is refused, since its bytes would be gone before the deltas are made.
    /// </summary>
    public static List<string> Bases(IReadOnlyList<string> folders, string outputRoot)
    {
        var replaced = Path.GetFullPath(Path.Combine(outputRoot, Build.BuildLayout.CDN_FOLDER)) + Path.DirectorySeparatorChar;
        var roots = new List<string>(folders.Count);
        foreach (var folder in folders)
        {
            var root = ResourceRoot(folder) ?? throw new PackException("not a build folder (no " + ConstValue.CATALOG_FILE_NAME + "): " + Path.GetFullPath(folder));
            if ((Path.GetFullPath(root) + Path.DirectorySeparatorChar).StartsWith(replaced, System.StringComparison.Ordinal))
            {
                throw new PackException("--delta-from " + Path.GetFullPath(folder) + " is the CDN folder this build replaces: copy the older build elsewhere first");
            }

            roots.Add(root);
        }

        return roots;
    }

    /// <summary>
    /// The folder holding the catalog: <paramref name="folder"/> itself, its "vessarores/android" or its
    /// "cdn/vessarores/android"; null when none does.
    /// </summary>
    public static string? ResourceRoot(string folder)
    {
        foreach (var candidate in new[]
        {
            folder,
            Path.Combine(folder, ConstValue.RESOURCE_SERVER_PATH),
            Path.Combine(folder, Build.BuildLayout.CDN_FOLDER, ConstValue.RESOURCE_SERVER_PATH),
        })
        {
            if (File.Exists(Path.Combine(candidate, ConstValue.CATALOG_FILE_NAME)))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Makes the deltas of the CDN folder <paramref name="cdnFolder"/> and prints one line of what they save.</summary>
    public static DeltaMakeResult Run(string cdnFolder, IReadOnlyList<string> bases, DeltaMakeOptions options, TextWriter output)
    {
        var root = ResourceRoot(cdnFolder) ?? throw new PackException("the build wrote no catalog: " + cdnFolder);
        var result = DeltaMaker.Make(root, bases, options);
        output.WriteLine(Summary(result));
        return result;
    }

    /// <summary>"deltas: 3 kept of 5 made, 1200 bytes for 90000 bytes of files (deltas/1a2b3c4d.index)".</summary>
    public static string Summary(DeltaMakeResult result)
    {
        System.ArgumentNullException.ThrowIfNull(result);
        return string.Format(
            CultureInfo.InvariantCulture,
            "deltas: {0} kept of {1} made, {2} bytes for {3} bytes of files ({4})",
            result.Index.Entries.Count,
            result.Tried,
            result.DeltaBytes,
            result.NewBytes,
            result.IndexKey);
    }

    /// <summary>"--delta-share S": a delta is kept only below this share of the new file; build and publish take it alike.</summary>
    public static Option<double> ShareOption()
    {
        var share = ToolOptions.Value<double>("--delta-share", "share",
            "keep a delta only when it is smaller than this share of the new file", "a share between 0 and 1",
            (string text, out double value) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0 && value <= 1
                ? null
                : "--delta-share needs a share between 0 and 1: " + text);
        share.DefaultValueFactory = _ => new DeltaMakeOptions().MaxShare;
        return share;
    }
}
