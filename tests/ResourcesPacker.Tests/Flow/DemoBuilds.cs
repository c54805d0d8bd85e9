using System;
using System.IO;
using Packer.Build;
using Packer.Description;
using ResourcesPacker.Datas;
using Xunit;

namespace ResourcesPacker.Tests.Flow;

/// <summary>
/// The demo content built once for a test class: version 1 as app package and CDN folder, version 2 as a
/// second CDN folder, so a flow can be up to date (v1 CDN) or patch v1 to v2.
/// </summary>
public sealed class DemoBuilds : IDisposable
{
    public DemoBuilds()
        : this(fileByFile: false)
    {
    }

    /// <param name="fileByFile">
    /// Builds unscrambled (unless <paramref name="scrambled"/>), with thresholds that never fetch a package whole, so a
    /// patch fetches changed files one by one and their bytes keep what the versions share.
    /// </param>
    /// <param name="scrambled">With <paramref name="fileByFile"/>, keeps the demo's scrambled bundles.</param>
    internal DemoBuilds(bool fileByFile, bool scrambled = false)
        : this(null, fileByFile
            ? (content, name, root) => global::Tests.Shared.DeltaDemoBuild.Description(content, name, root, scrambled)
            : (content, name, _) => PackDescription.Load(Path.Combine(content, name)))
    {
    }

    /// <param name="writeContent">Writes the content to build into the folder it is given; null builds the repository's own.</param>
    /// <param name="describe">The pack description of a content folder's file name, with a work folder beside it.</param>
    internal DemoBuilds(Action<string>? writeContent, Func<string, string, string, PackDescription> describe)
    {
        ArgumentNullException.ThrowIfNull(describe);
        Root = Path.Combine(Path.GetTempPath(), "flow-demo-" + Guid.NewGuid().ToString("N")[..10]);
        var content = Path.Combine(RepoRoot(), "content");
        if (writeContent is not null)
        {
            content = Path.Combine(Root, "content");
            writeContent(content);
        }

        PackBuilder.Build(describe(content, "pack.v1.json", Root),
            new BuildOptions { OutputRoot = Path.Combine(Root, "v1"), Targets = BuildTargets.Both });
        PackBuilder.Build(describe(content, "pack.v2.json", Root),
            new BuildOptions { OutputRoot = Path.Combine(Root, "v2"), Targets = BuildTargets.Cdn });
        SettingsFile = Path.Combine(content, "setting.json");
    }

    public string Root { get; }

    public string SettingsFile { get; }

    public string AppPackage => Path.Combine(Root, "v1", BuildLayout.APP_FOLDER, "Vessaro" + BuildLayout.APP_PACKAGE_EXTENSION);

    /// <summary>The folder a CDN serves at its root for a version ("v1" or "v2").</summary>
    public string CdnRoot(string version) => Path.Combine(Root, version, BuildLayout.CDN_FOLDER);

    /// <summary>The plain files of a version, laid out as they are installed.</summary>
    public string TotalFolder(string version) => Path.Combine(CdnRoot(version), ConstValue.RESOURCE_SERVER_PATH, ConstValue.SINGLE_SERVER_FILE_DIR_NAME);

    public string CatalogFile(string version) => Path.Combine(CdnRoot(version), ConstValue.RESOURCE_SERVER_PATH, ConstValue.CATALOG_FILE_NAME);

    /// <summary>Every base-package file of a version is in the data folder with the served bytes, and its catalog is installed.</summary>
    public void AssertInstalled(string dataPath, string version)
    {
        var catalogBytes = File.ReadAllBytes(CatalogFile(version));
        Assert.Equal(catalogBytes, File.ReadAllBytes(Path.Combine(dataPath, ConstValue.CATALOG_FILE_NAME)));
        var catalog = ResPatchCatalog.FromBytes(catalogBytes);
        foreach (var file in ResourcesPacker.Utilities.FileIntegrityCheck.InstalledFiles(catalog, null))
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(TotalFolder(version), file.FilePath)), File.ReadAllBytes(Path.Combine(dataPath, file.FilePath)));
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }

    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vessaro.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("The repository root (Vessaro.slnx) was not found.");
    }
}
