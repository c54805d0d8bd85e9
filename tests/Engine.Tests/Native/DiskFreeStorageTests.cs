/*
 * Checks that free space is measured in MiB for a folder that does not exist yet, against
 * DriveInfo for the sandbox root.
 */
using System.IO;
using Engine.Native;
using Engine.Testing;

namespace Engine.Tests.Native;

public sealed class DiskFreeStorageTests
{
    [Fact]
    public void Measures_the_disk_of_a_folder_even_before_it_exists()
    {
        using var sandbox = new TempSandbox();
        var free = new DiskFreeStorage(sandbox.PathOf("data/not/made/yet")).GetFreeMiB();
        var expected = new DriveInfo(sandbox.Root).AvailableFreeSpace / (1024 * 1024);

        Assert.InRange(free, 1, long.MaxValue / (1024 * 1024) - 1);
        // Other processes can write between the two readings, hence the 64 MiB of slack.
        Assert.InRange(free, expected - 64, expected + 64);
    }
}
