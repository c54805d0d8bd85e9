/*
 * Checks how app packages, which are zip files, are written and then mounted into a runtime. Tests
 * write a package into the host's sandbox, mount it and read back the folders and app info that
 * mounting changed. Others mount damaged files, compare entry times and try entry names that would
 * leave the package.
 */
using System;
using System.IO;
using System.IO.Compression;
using Engine.Hosting;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class AppPackageTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// The callback sets the manifest and adds entries while the writer is open. The writer is
    /// disposed as the method returns, so the caller gets the path of a finished file. The random
    /// part of the name keeps packages apart.
    /// </summary>
    private string Package(Action<AppPackageWriter> fill)
    {
        var path = Path.Combine(m_host.SandboxRoot, "game-" + Guid.NewGuid().ToString("N")[..6] + ".apk");
        using var w = new AppPackageWriter(path);
        fill(w);
        return path;
    }

    [Fact]
    public void Mount_points_folders_into_the_package_and_fills_app_info()
    {
        var path = Package(w =>
        {
            w.Manifest.Product = "Brindle";
            w.Manifest.Company = "Vessaro";
            w.Manifest.Version = "1.2.3";
            w.Manifest.Settings["setting_url"] = "http://127.0.0.1:1/";
            w.AddAsset("bundles/a.ab", "bundle bytes"u8);
            w.AddResource("parent_file_list.json", """{"files":[]}"""u8);
        });
        // Present before the mount and expected to be gone after it: the manifest settings replace
        // the old ones and are not merged with them.
        m_host.Runtime.App.Settings["stale"] = "x";

        var package = AppPackage.Mount(m_host.Runtime, path);

        var folders = m_host.Runtime.Folders;
        Assert.Equal(Path.GetFullPath(path), folders.AppPackagePath);
        Assert.Equal("jar:file://" + Path.GetFullPath(path) + "!/assets", folders.PackageDataPath);
        // AddAsset names are relative to the assets folder, so the name used for writing also
        // works below PackageDataPath.
        Assert.Equal("bundle bytes", PackagePath.ReadAllText(PackagePath.Combine(folders.PackageDataPath, "bundles/a.ab")));
        var app = m_host.Runtime.App;
        Assert.Equal(("Brindle", "Vessaro", "1.2.3"), (app.ProductName, app.CompanyName, app.Version));
        Assert.Equal("http://127.0.0.1:1/", app.GetSetting("setting_url", ""));
        Assert.False(app.Settings.ContainsKey("stale"));
        Assert.Equal("1.2.3", package.Manifest.Version);
    }

    [Theory]
    [InlineData("not a zip")]
    [InlineData("no app.json")]
    [InlineData("broken app.json")]
    [InlineData("null settings")]
    [InlineData("null product")]
    public void A_bad_package_is_a_clear_error(string kind)
    {
        var path = Path.Combine(m_host.SandboxRoot, "bad.apk");
        if (kind == "not a zip")
        {
            File.WriteAllText(path, "PK but not really");
        }
        else
        {
            // The entry stream is declared after the archive and so is closed first, which
            // completes the entry before the archive is written out.
            using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
            using var s = zip.CreateEntry(kind == "no app.json" ? "assets/x" : "app.json").Open();
            // For "no app.json" the content does not matter, as the entry has another name. The
            // two null cases are valid JSON, so parsing alone does not reject them.
            s.Write(kind switch
            {
                "null settings" => """{"settings": null}"""u8,
                "null product" => """{"product": null, "settings": {}}"""u8,
                _ => "{ nope"u8,
            });
        }

        // Each kind of damage gives the same exception type and names the full path. The failed
        // mount leaves AppPackagePath empty, and a file that does not exist is reported
        // differently.
        var e = Assert.Throws<InvalidDataException>(() => AppPackage.Mount(m_host.Runtime, path));
        Assert.Contains(Path.GetFullPath(path), e.Message, StringComparison.Ordinal);
        Assert.Equal(string.Empty, m_host.Runtime.Folders.AppPackagePath);
        Assert.Throws<FileNotFoundException>(() => AppPackage.Mount(m_host.Runtime, path + ".missing"));
    }

    [Fact]
    public void Bundles_and_packages_carry_one_fixed_entry_time_so_the_same_content_gives_the_same_bytes()
    {
        var package = new MemoryStream();
        // The block ends before the bytes are taken, because the zip directory is complete only
        // once the writer is disposed.
        using (var w = new AppPackageWriter(package, leaveOpen: true))
        {
            w.AddAsset("bundles/ui.ab", Bundles.BundleFixtures.Mixed().ToArray());
            w.AddResource("parent_file_list.json", "{}"u8);
        }

        foreach (var zip in new[] { package.ToArray(), Bundles.BundleFixtures.Mixed().ToArray() })
        {
            using var archive = new System.IO.Compression.ZipArchive(new MemoryStream(zip));
            // 1980-01-01 is the earliest date a zip entry can store. With a clock time here, equal
            // content would give different bytes on each build.
            Assert.All(archive.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));
        }
    }

    /// <summary>
    /// Covers a parent step, an absolute path, a path that climbs out midway (a/../../b ends one
    /// level above the start) and a drive letter.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("/abs.txt")]
    [InlineData("a/../../b")]
    [InlineData("c:/x")]
    public void Writer_keeps_entries_inside_the_package(string name)
    {
        using var w = new AppPackageWriter(new MemoryStream(), leaveOpen: false);
        Assert.Throws<ArgumentException>(() => w.AddAsset(name, "x"u8));
        Assert.Throws<ArgumentException>(() => w.AddResource(name, "x"u8));
    }
}
