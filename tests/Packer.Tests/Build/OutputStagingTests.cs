/*
 * Checks which leftover staging folders are cleared when a new build starts. Folder makes
 * leftovers under a temporary output root, varying the lock file and the age; the test then
 * constructs OutputStaging, looks at which folders survive, and calls RemoveStale directly for its
 * count. A lock file held open protects even an old folder, and a young folder without a lock is
 * kept too.
 */
using System;
using System.IO;
using Packer.Build;

namespace Packer.Tests.Build;

public sealed class OutputStagingTests : IDisposable
{
    private readonly string m_out = PackerFixture.NewTempFolder();

    public void Dispose() => Directory.Delete(m_out, recursive: true);

    private string Folder(string name, bool withLock, TimeSpan age)
    {
        var path = Path.Combine(m_out, OutputStaging.FOLDER_PREFIX + name);
        Directory.CreateDirectory(Path.Combine(path, "res"));
        if (withLock)
        {
            File.WriteAllText(Path.Combine(path, OutputStaging.LOCK_FILE_NAME), string.Empty);
        }

        // Set last, because creating res and the lock file inside the folder would move its write
        // time back to now.
        Directory.SetLastWriteTimeUtc(path, DateTime.UtcNow - age);
        return path;
    }

    [Fact]
    public void A_new_build_removes_killed_builds_folders_and_keeps_running_ones()
    {
        var killed = Folder("killed", withLock: true, TimeSpan.Zero);
        var oldUnlocked = Folder("old", withLock: false, TimeSpan.FromHours(1));
        var youngUnlocked = Folder("young", withLock: false, TimeSpan.Zero);
        var running = Folder("running", withLock: true, TimeSpan.FromHours(1));
        using (new FileStream(Path.Combine(running, OutputStaging.LOCK_FILE_NAME), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        using (var staging = new OutputStaging(m_out))
        {
            Assert.False(Directory.Exists(killed));
            Assert.False(Directory.Exists(oldUnlocked));
            Assert.True(Directory.Exists(youngUnlocked));
            Assert.True(Directory.Exists(running));

            // While it lives, its own folder is held: another build leaves it alone.
            Assert.Equal(0, OutputStaging.RemoveStale(m_out));
            Assert.True(Directory.Exists(staging.Root));
        }

        // The count is 1 because closing the stream released the lock in running; the young
        // unlocked folder still stays.
        Assert.Equal(1, OutputStaging.RemoveStale(m_out));
        Assert.True(Directory.Exists(youngUnlocked));
    }
}
