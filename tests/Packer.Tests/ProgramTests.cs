/*
 * Calls the packer's Program inside the test process, passing Run a StringWriter so that the
 * printed text can be checked without starting another process. The tests cover help, build, dump,
 * the demo command and the exit codes of failing calls. Output goes to a temp folder per test
 * case, deleted by Dispose.
 */
using System;
using System.IO;

namespace Packer.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly string m_out = PackerFixture.NewTempFolder();

    public void Dispose() => Directory.Delete(m_out, recursive: true);

    [Fact]
    public void Help_build_and_dump_from_the_command_line()
    {
        var help = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--help" }, help));
        Assert.Contains("dump catalog", help.ToString(), StringComparison.Ordinal);

        var log = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "build", PackerFixture.DemoDescription(2), "--out", m_out }, log));
        Assert.Contains("[1/7] bundles", log.ToString(), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(m_out, "app", "Vessaro.apk")));

        var dump = new StringWriter();
        // Reads the catalog written by the build step above, so the two must stay in this order.
        Assert.Equal(0, Program.Run(new[] { "dump", "catalog", Path.Combine(m_out, "cdn/vessarores/android/res_patch_catalog.bin") }, dump));
        Assert.StartsWith("VersionString:2.0.0", dump.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Demo_builds_version_1_into_the_app_and_version_2_onto_the_cdn()
    {
        Assert.Equal(0, Program.Run(new[] { "demo", "--content", System.IO.Path.Combine(PackerFixture.RepoRoot, "content"), "--out", m_out, "--quiet" }, new StringWriter()));
        var catalog = Packer.Dump.RecordDumper.Catalog(Path.Combine(m_out, "cdn/vessarores/android/res_patch_catalog.bin"));
        Assert.StartsWith("VersionString:2.0.0", catalog, StringComparison.Ordinal);
        using var apk = System.IO.Compression.ZipFile.OpenRead(Path.Combine(m_out, "app", "Vessaro.apk"));
        // One demo run leaves two versions behind: the catalog inside the APK has number 1, while
        // the one on the CDN, checked above, says 2.0.0.
        Assert.Equal(1u, ResourcesPacker.Datas.ResPatchCatalog.FromBytes(ReadAll(apk.GetEntry("assets/res_patch_catalog.bin")!)).VersionNum);
    }

    [Theory]
    [InlineData(2, "frobnicate")]
    [InlineData(2, "build")]
    [InlineData(2, "dump", "nothing", "x")]
    [InlineData(1, "build", "/no/such/pack.json")]
    public void Usage_errors_return_2_and_build_errors_1(int code, params string[] args)
    {
        Assert.Equal(code, Program.Main(args));
    }

    private static byte[] ReadAll(System.IO.Compression.ZipArchiveEntry entry)
    {
        // An entry's stream may return fewer bytes than asked for in one read, so it is copied to
        // its end first.
        using var s = entry.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}
