/*
 * Checks that AtomicFile.WriteAllBytes either replaces the target completely or leaves it as it
 * was, with no temporary file left behind in either case.
 */
using System;
using System.IO;
using Engine.Storage;
using Xunit;

namespace Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// A new folder for each test, so its file listing shows only what that test left.
    /// </summary>
    private readonly string m_root = Directory.CreateTempSubdirectory("atomic-file-").FullName;

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    [Fact]
    public void Replaces_the_file_and_leaves_no_temporary()
    {
        var path = Path.Combine(m_root, "res_patch_catalog.bin");
        File.WriteAllBytes(path, [1, 2, 3, 4]);

        AtomicFile.WriteAllBytes(path, [9]);

        Assert.Equal([9], File.ReadAllBytes(path));
        // Compares the whole listing, so a leftover fails under whatever name it has.
        Assert.Equal([path], Directory.GetFiles(m_root));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_removes_the_temporary()
    {
        // The rename target is a folder: the write succeeds, the replace cannot.
        var path = Path.Combine(m_root, "app.ver");
        Directory.CreateDirectory(path);

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(path, [1]));

        Assert.True(Directory.Exists(path));
        Assert.Empty(Directory.GetFiles(m_root));
    }
}
