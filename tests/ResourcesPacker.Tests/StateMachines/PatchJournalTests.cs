using System;
using System.IO;
using System.Text;
using Engine.Checksums;
using ResourcesPacker.Datas;
using ResourcesPacker.StateMachines;

namespace ResourcesPacker.Tests.StateMachines;

public sealed class PatchJournalTests : IDisposable
{
    private readonly string m_data = Directory.CreateTempSubdirectory("patch-journal-").FullName;

    public void Dispose() => Directory.Delete(m_data, recursive: true);

    [Fact]
    public void A_journal_left_by_an_unfinished_patch_takes_back_exactly_the_files_that_are_not_the_installed_catalog_s()
    {
        var installed = Catalog(("a.ab", "v1 a"), ("b.ab", "v1 b"), ("same.ab", "same"));
        var target = Catalog(("a.ab", "v2 a"), ("b.ab", "v2 b"), ("same.ab", "same"), ("new.ab", "v2 new"));
        PatchJournal.Begin(m_data, installed, target);

        // Only what the patch changes is listed: a file both versions share is never touched.
        Assert.Equal(["a.ab", "b.ab", "new.ab"], File.ReadAllLines(Path.Combine(m_data, PatchJournal.FILE_NAME)));

        // The patch wrote a.ab and new.ab, then stopped; b.ab is still v1's.
        Write("a.ab", "v2 a");
        Write("b.ab", "v1 b");
        Write("b.ab" + ResourcesPacker.CompressTools.ZipTools.PARTIAL_SUFFIX, "v2");
        Write("new.ab", "v2 new");
        Write("same.ab", "same");
        Write("same.ab" + ResourcesPacker.CompressTools.ZipTools.PARTIAL_SUFFIX, "sa");

        // A scrambled delta stopped while it applied: its part and its descrambled copy of the old file.
        Write("b.ab" + ResourcesPacker.Download.DeltaDownloader.PART_SUFFIX, "v2");
        Write("b.ab" + ResourcesPacker.Download.DeltaDownloader.PLAIN_SUFFIX, "plain v1 b");

        Assert.Equal(["a.ab", "new.ab"], PatchJournal.Settle(m_data, installed));
        Assert.False(File.Exists(Path.Combine(m_data, "a.ab")));
        Assert.False(File.Exists(Path.Combine(m_data, "new.ab")));
        Assert.Equal("v1 b", File.ReadAllText(Path.Combine(m_data, "b.ab")));
        Assert.False(File.Exists(Path.Combine(m_data, "b.ab" + ResourcesPacker.CompressTools.ZipTools.PARTIAL_SUFFIX)));
        Assert.False(File.Exists(Path.Combine(m_data, "same.ab" + ResourcesPacker.CompressTools.ZipTools.PARTIAL_SUFFIX)));
        Assert.False(File.Exists(Path.Combine(m_data, "b.ab" + ResourcesPacker.Download.DeltaDownloader.PART_SUFFIX)));
        Assert.False(File.Exists(Path.Combine(m_data, "b.ab" + ResourcesPacker.Download.DeltaDownloader.PLAIN_SUFFIX)));
        Assert.False(File.Exists(Path.Combine(m_data, PatchJournal.FILE_NAME)));

        // Settled once: a later start has nothing to do.
        Assert.Empty(PatchJournal.Settle(m_data, installed));
    }

    [Fact]
    public void A_finished_patch_ends_its_journal_and_a_listed_path_outside_the_data_folder_is_never_touched()
    {
        var outside = Path.Combine(Path.GetDirectoryName(m_data)!, Path.GetFileName(m_data) + "-outside.ab");
        File.WriteAllText(outside, "keep");
        try
        {
            File.WriteAllText(Path.Combine(m_data, PatchJournal.FILE_NAME), "../" + Path.GetFileName(outside) + "\n");
            Assert.Empty(PatchJournal.Settle(m_data, Catalog()));
            Assert.True(File.Exists(outside));

            PatchJournal.Begin(m_data, null, Catalog(("a.ab", "x")));
            PatchJournal.End(m_data);
            Assert.False(File.Exists(Path.Combine(m_data, PatchJournal.FILE_NAME)));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void A_patch_back_to_an_older_version_retires_the_files_the_newer_one_added_even_when_stopped_after_the_catalog_write()
    {
        var newer = Catalog(("a.ab", "v2 a"), ("added.ab", "v2 added"));
        var older = Catalog(("a.ab", "v1 a"));
        PatchJournal.Begin(m_data, newer, older);
        Assert.Equal(["a.ab", "added.ab"], File.ReadAllLines(Path.Combine(m_data, PatchJournal.FILE_NAME)));
        Write("a.ab", "v1 a");
        Write("added.ab", "v2 added");

        // Stopped right after the older catalog was written: the next start reads it as installed and drops the rest.
        Assert.Equal(["added.ab"], PatchJournal.Settle(m_data, older));
        Assert.Equal("v1 a", File.ReadAllText(Path.Combine(m_data, "a.ab")));

        // Not stopped: the catalog's write retires it at once, with the part a stopped extraction left beside it (the
        // newer version's child package); a path outside the data folder is never touched.
        Write("added.ab", "v2 added");
        Write("added.ab" + ResourcesPacker.CompressTools.ZipTools.PARTIAL_SUFFIX, "v2 add");
        Assert.Equal(["added.ab"], PatchJournal.Retire(m_data, Catalog(("a.ab", "v2 a"), ("added.ab", "v2 added"), ("../x.ab", "x")), older));
        Assert.Equal([Path.Combine(m_data, "a.ab")], Directory.GetFiles(m_data));
        Assert.Empty(PatchJournal.Retire(m_data, newer, older));
    }

    private void Write(string path, string text) => File.WriteAllText(Path.Combine(m_data, path), text);

    private static ResPatchCatalog Catalog(params (string Path, string Text)[] files)
    {
        var catalog = new ResPatchCatalog { ResInfoList = [] };
        foreach (var (path, text) in files)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            catalog.ResInfoList.Add(new ResInfo { FilePath = path, Hash = Crc32.Append(0, bytes), Size = (uint)bytes.Length });
        }

        return catalog;
    }
}
