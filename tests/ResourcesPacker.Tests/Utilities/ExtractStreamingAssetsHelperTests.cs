/*
 * Runs the copying of packaged assets into the data folder against a real zip inside a sandbox.
 * Each test builds and mounts game.apk, fills a ParentFileList from JSON and awaits Extract. The
 * outcome arrives through the finished callback, caught in a TaskCompletionSource: null means
 * success, any text is the error. After that the tests look at the files on disk.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Engine.Storage;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Tests.Utilities;

public sealed class ExtractStreamingAssetsHelperTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own host and sandbox,
    /// released in Dispose.
    /// </summary>
    private readonly PatchHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private string MountPackage(Dictionary<string, byte[]> entries)
    {
        var zip = Path.Combine(m_host.Host.SandboxRoot, "game.apk");
        Fixtures.WriteAppPackage(zip, entries);
        AppPackage.Mount(m_host.Runtime, zip);
        return zip;
    }

    [Fact]
    public async Task Copies_only_the_listed_files_under_their_names_overwriting()
    {
        // Listed names leave out the "assets/" prefix: "assets/bundles/a.ab" is listed, and
        // written, as "bundles/a.ab". The unlisted entry sits under the same prefix, so only the
        // list can keep it out.
        MountPackage(new Dictionary<string, byte[]>
        {
            ["assets/bundles/a.ab"] = Fixtures.Text("A"),
            ["assets/res_patch_catalog.bin"] = Fixtures.Text("C"),
            ["assets/unlisted.ab"] = Fixtures.Text("U"),
            ["resources/parent_file_list.json"] = Fixtures.Text("{}"),
        });
        var list = new ParentFileList();
        list.Init("""{"Version":3,"Items":[{"Name":"bundles/a.ab","Size":1},{"Name":"res_patch_catalog.bin","Size":1}]}""");
        Directory.CreateDirectory(Path.Combine(m_host.DataPath, "bundles"));
        // The target already exists with other content, which proves that extraction replaces it.
        File.WriteAllText(Path.Combine(m_host.DataPath, "bundles", "a.ab"), "old");

        var progress = new List<float>();
        var finished = new TaskCompletionSource<string?>();
        await new ExtractStreamingAssetsHelper().Extract(list, progress.Add, finished.SetResult);
        Assert.Null(await finished.Task);
        Assert.Equal("A", File.ReadAllText(Path.Combine(m_host.DataPath, "bundles", "a.ab")));
        Assert.Equal("C", File.ReadAllText(Path.Combine(m_host.DataPath, "res_patch_catalog.bin")));
        Assert.False(File.Exists(Path.Combine(m_host.DataPath, "unlisted.ab")));
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public async Task A_listed_name_that_escapes_the_data_folder_is_not_written()
    {
        var zip = Path.Combine(m_host.Host.SandboxRoot, "game.apk");
        Fixtures.WriteAppPackage(zip, new Dictionary<string, byte[]> { ["assets/a"] = [1] });
        // The escaping entry is added straight to the finished zip. The archive must be disposed
        // before the mount, since in update mode it writes its changes on disposal.
        using (var archive = System.IO.Compression.ZipFile.Open(zip, System.IO.Compression.ZipArchiveMode.Update))
        {
            using var s = archive.CreateEntry("assets/x/../../evil.txt").Open();
            s.Write(Fixtures.Text("E"));
        }

        AppPackage.Mount(m_host.Runtime, zip);
        var list = new ParentFileList();
        // In "x/../../evil.txt" the first ".." cancels x and the second leaves the data folder, so
        // a plain join would write beside it.
        list.Init("""{"Version":1,"Items":[{"Name":"x/../../evil.txt","Size":1}]}""");
        var finished = new TaskCompletionSource<string?>();
        await new ExtractStreamingAssetsHelper().Extract(list, null, finished.SetResult);
        // The escaping name is passed over, not treated as an error of the whole extraction.
        Assert.Null(await finished.Task);
        Assert.False(File.Exists(Path.Combine(m_host.DataPath, "..", "evil.txt")));
    }

    [Fact]
    public async Task The_engine_holding_the_package_open_does_not_count_as_in_use()
    {
        var zip = MountPackage(new Dictionary<string, byte[]> { ["assets/a"] = [7] });
        var list = new ParentFileList();
        list.Init("""{"Version":1,"Items":[{"Name":"a","Size":1}]}""");
        var finished = new TaskCompletionSource<string?>();
        using (new FileStream(zip, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            // Confirms the setup: the in-use test does see the open handle, yet the extraction
            // below must go ahead, as the handle shares reading.
            Assert.True(Utils.CheckFileIsBeingUsed(zip));
            await new ExtractStreamingAssetsHelper().Extract(list, null, finished.SetResult);
        }

        Assert.Null(await finished.Task);
        Assert.Equal([7], File.ReadAllBytes(Path.Combine(m_host.DataPath, "a")));
    }

    [Fact]
    public async Task A_package_that_cannot_be_read_reports_its_error()
    {
        var zip = MountPackage(new Dictionary<string, byte[]> { ["assets/a"] = [1] });
        PackagePath.Forget(zip);
        var list = new ParentFileList();
        list.Init("""{"Version":1,"Items":[{"Name":"a","Size":1}]}""");
        var finished = new TaskCompletionSource<string?>();
        // FileShare.None holds the package exclusively while Extract runs. The failure must come
        // out through the callback, so awaiting Extract itself must not throw.
        using (new FileStream(zip, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            await new ExtractStreamingAssetsHelper().Extract(list, null, finished.SetResult);
        }

        Assert.False(string.IsNullOrEmpty(await finished.Task));
        Assert.False(File.Exists(Path.Combine(m_host.DataPath, "a")));
    }
}
