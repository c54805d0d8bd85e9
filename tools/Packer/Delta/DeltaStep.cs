using System.Collections.Generic;
using System.Globalization;
using System.IO;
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
        output.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "deltas: {0} kept of {1} made, {2} bytes for {3} bytes of files ({4})",
            result.Index.Entries.Count,
            result.Tried,
            result.DeltaBytes,
            result.NewBytes,
            result.IndexKey));
        return result;
    }
}
