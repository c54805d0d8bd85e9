/*
 * Proves the one-player rule twice: with real player processes, and by calling DataFolderLock
 * directly. In the process test the order matters: the first player must print its app package
 * line before a marker file is written and a second player is started with --reset, and it must be
 * stopped before a third one is expected to start. The direct test takes the lock, fails to take
 * it again, and succeeds once the first holder is disposed.
 */
using System;
using System.IO;
using Engine.Storage;
using Engine.Testing;
using Player.Hosting;
using Player.Startup;

namespace Player.Tests.Startup;

/// <summary>A data folder belongs to one player at a time; the second says so in one line and leaves it alone.</summary>
public sealed class DataFolderLockTests : IDisposable, IClassFixture<DemoBuildFixture>
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "player-lock-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly DemoBuildFixture m_demo;

    public DataFolderLockTests(DemoBuildFixture demo) => m_demo = demo;

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
        {
            Directory.Delete(m_dir, recursive: true);
        }
    }

    [Fact]
    public void A_second_player_on_the_same_data_folder_exits_8_and_its_reset_deletes_nothing()
    {
        var device = Path.Combine(m_dir, "device");
        // All three launches spread these arguments, so they compete for the same device folder
        // and differ only in frame count and --reset.
        string[] args = ["--headless", "--data-dir", device, "--no-build", "--build", m_demo.BuildFolder];

        // The first player runs paced frames for a while (a counted run), holding the folder.
        using var first = ChildProcess.Start(ChildProcess.Dotnet(PlayerProcess.PlayerDll, [.. args, "--frames", "3600"]));
        var firstErrors = ChildProcess.CollectErrors(first);
        try
        {
            // Its app package line comes after the lock is taken and the folders are made.
            string? line;
            // ReadLine blocks until the player writes, and gives null once its output closes, so a
            // player that dies early ends the loop and fails the next assertion instead of hanging
            // the test.
            while ((line = first.StandardOutput.ReadLine()) is not null && !line.StartsWith("Player: app package", StringComparison.Ordinal))
            {
            }

            Assert.True(line is not null, "the first player ended early: " + firstErrors());
            var data = AppFolders.UnderRoot(device).PersistentDataPath;
            var marker = Path.Combine(data, "kept.txt");
            File.WriteAllText(marker, "the first player's");

            // The --reset makes the marker meaningful: a player that cleared the folder before
            // checking the lock would delete kept.txt.
            var (exit, _, stderr) = PlayerProcess.Run([.. args, "--frames", "1", "--reset"], underXvfb: false);

            Assert.True(exit == PlayerApp.EXIT_DATA_FOLDER_IN_USE, stderr);
            Assert.Equal(
                $"Player: the data folder {data} is in use by another player (lock {DataFolderLock.PathFor(AppFolders.UnderRoot(device))}); wait for it to end or pass another --data-dir",
                stderr.Trim());
            Assert.True(File.Exists(marker));
        }
        finally
        {
            ChildProcess.Stop(first);
        }

        // Killed, the first player holds nothing: the next one starts.
        var (again, _, againErr) = PlayerProcess.Run([.. args, "--frames", "1"], underXvfb: false);
        Assert.True(again == PlayerApp.EXIT_OK, againErr);
    }

    [Fact]
    public void The_lock_sits_beside_the_data_folder_and_is_exclusive_until_disposed()
    {
        var folders = AppFolders.UnderRoot(m_dir);
        using (var held = DataFolderLock.TryTake(folders, out _, out _))
        {
            Assert.NotNull(held);
            Assert.Equal(Path.Combine(m_dir, "data.lock"), held!.Path);
            // The second attempt comes from the same process, so the lock has to exclude other
            // holders here too, not just other processes.
            Assert.Null(DataFolderLock.TryTake(folders, out var error, out var heldByAnother));
            Assert.True(heldByAnother);
            Assert.Contains("is in use by another player", error, StringComparison.Ordinal);
        }

        using var next = DataFolderLock.TryTake(folders, out _, out _);
        Assert.NotNull(next);
    }
}
