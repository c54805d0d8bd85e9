/*
 * Checks ContentLocator.Find on a temporary folder tree, which each test instance creates under
 * its own name and deletes in Dispose. The search climbs from each start folder in turn, passes
 * over null starts and gives null when no start leads to a content folder with pack.v1.json.
 */
using System;
using System.IO;
using Player.Startup;

namespace Player.Tests.Startup;

public sealed class ContentLocatorTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "player-locate-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        if (Directory.Exists(m_root))
        {
            Directory.Delete(m_root, recursive: true);
        }
    }

    [Fact]
    public void Finds_the_nearest_content_folder_above_any_start_folder_in_turn()
    {
        var repo = Path.Combine(m_root, "repo");
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(repo, "content")).FullName, "pack.v1.json"), "{}");
        var deep = Directory.CreateDirectory(Path.Combine(repo, "src", "Player", "bin")).FullName;
        var elsewhere = Directory.CreateDirectory(Path.Combine(m_root, "elsewhere")).FullName;
        // A content folder without the pack description does not count.
        Directory.CreateDirectory(Path.Combine(repo, "src", "content"));

        // Climbing from bin meets src/content first, but that has no pack.v1.json, so the search
        // goes on up to repo/content.
        Assert.Equal(Path.Combine(repo, "content"), ContentLocator.Find([deep]));
        Assert.Equal(Path.Combine(repo, "content"), ContentLocator.Find([null, elsewhere, deep]));
        Assert.Null(ContentLocator.Find([elsewhere]));
    }
}
