using System;
using System.Globalization;
using System.IO;
using System.Text;
using Engine.Testing;

namespace ResourcesPacker.Tests.Flow;

/// <summary>
/// The demo built unscrambled with its own thresholds (0.5, so the diff may fetch a package whole), once for a test
/// class; its bonus level bundle (child package 2) also holds a long note whose last line v2 changes, a small change
/// inside a child package's bundle.
/// </summary>
public sealed class DemoThresholdDeltaBuilds : IDisposable
{
    /// <summary>The child package's bundle the note is in.</summary>
    public const string CHILD_BUNDLE = "bundles/levels/levels.ab";

    /// <summary>The child package holding <see cref="CHILD_BUNDLE"/>.</summary>
    public const int CHILD_TAG = 2;

    public DemoBuilds Builds { get; } = new(WriteContent, (content, name, root) => global::Tests.Shared.DeltaDemoBuild.Description(content, name, root, demoThresholds: true));

    public void Dispose() => Builds.Dispose();

    // The repository's content beside a link to its game folder (the descriptions name "../game/"), plus the note.
    private static void WriteContent(string folder)
    {
        var repo = DemoBuilds.RepoRoot();
        CopyFolder(Path.Combine(repo, "content"), folder);
        Directory.CreateSymbolicLink(Path.Combine(Path.GetDirectoryName(folder)!, "game"), Path.Combine(repo, "game"));
        File.WriteAllText(Path.Combine(folder, "v1", "Assets", "Levels", "notes.txt"), Note("the first edition"));
        File.WriteAllText(Path.Combine(folder, "v2", "Assets", "Levels", "notes.txt"), Note("the winter edition"));
    }

    // About 350 KB of text that deflates poorly (random hex per line), so the bundle is large and the change small:
    // the deflated entry differs only in its last blocks.
    private static string Note(string lastLine)
    {
        var text = new StringBuilder();
        var pattern = TempSandbox.Pattern(144_000, 7);
        for (var i = 0; i < 6_000; i++)
        {
            text.Append("note ").Append(i.ToString(CultureInfo.InvariantCulture)).Append(": ")
                .Append(Convert.ToHexString(pattern, i * 24, 24)).Append('\n');
        }

        return text.Append(lastLine).Append('\n').ToString();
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
