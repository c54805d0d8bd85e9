/*
 * Checks the text that RecordDumper prints for catalogs, asset configurations and tag files, and
 * the errors it raises for missing or damaged ones. Valid input comes from a real demo build in a
 * temporary folder or from a few hand-written bytes. One test takes the dump commands straight
 * from the publishing guide and runs them through Program.Run, so the guide's lines must stay
 * runnable.
 */
using System;
using System.IO;
using System.Linq;
using Engine.Testing;
using Packer.Build;
using Packer.Description;
using Packer.Dump;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace Packer.Tests.Dump;

public sealed class RecordDumperTests : IDisposable
{
    private readonly string m_out = PackerFixture.NewTempFolder();

    public void Dispose() => Directory.Delete(m_out, recursive: true);

    [Fact]
    public void Dumps_catalog_and_config_of_a_build_with_the_runtime_readers()
    {
        var result = PackBuilder.Build(PackDescription.Load(PackerFixture.DemoDescription(1)), new BuildOptions { OutputRoot = m_out, Targets = BuildTargets.Cdn });
        var catalog = Path.Combine(result.CdnFolder!, "res_patch_catalog.bin");
        // The dump must equal the text of the catalog as the runtime's own reader parses it.
        Assert.Equal(ResPatchCatalog.FromBytes(File.ReadAllBytes(catalog)).ToString(), RecordDumper.Catalog(catalog));
        Assert.StartsWith("VersionString:1.0.0", RecordDumper.Catalog(catalog), StringComparison.Ordinal);

        var config = RecordDumper.Config(Path.Combine(result.CdnFolder!, "Total/bundles/abconfig.ab"));
        // Line endings are normalised first, so the multi-line comparison holds on every platform.
        Assert.StartsWith("abconfig version:1\nAssetBundles Info:\nABName : common/texts.ab\n", config.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains("        Dependency_0 : common/ui.ab", config, StringComparison.Ordinal);
        Assert.Contains("EncryptAB: True", config, StringComparison.Ordinal);
    }

    [Fact]
    public void The_publishing_guides_dump_lines_print_a_build_as_written()
    {
        // The guide's build/ is this test's folder; its data-folder placeholder holds a tag file of one tag.
        PackBuilder.Build(PackDescription.Load(PackerFixture.DemoDescription(1)), new BuildOptions { OutputRoot = m_out, Targets = BuildTargets.Cdn });
        var device = Directory.CreateDirectory(Path.Combine(m_out, "device")).FullName;
        File.WriteAllBytes(Path.Combine(device, "record_tags.bin"), new byte[] { 1, 0, 0, 0, 0, 0, 0, 0 });
        var lines = DocBlock.Lines("dump-lines", "docs", "publishing.md");
        // Fixes which records the guide dumps and in what order, so a line added, dropped or moved
        // there fails here.
        Assert.Equal(["catalog", "config", "tags"], lines.Select(l => DocBlock.DotnetRun(l).Args[1]));
        foreach (var line in lines)
        {
            var (project, args) = DocBlock.DotnetRun(line);
            Assert.Equal("tools/Packer", project);
            // The placeholder contains spaces, so splitting the line leaves it in several
            // arguments. Joining them again restores it before it is replaced.
            var path = string.Join(" ", args[2..]).Replace("<writable data folder>", device, StringComparison.Ordinal);
            // A path below "build/" moves to this test's folder: "build/cdn/x" becomes "cdn/x"
            // below m_out. The tag file's path is already absolute by now and stays as it is.
            path = path.StartsWith("build/", StringComparison.Ordinal) ? Path.Combine(m_out, path["build/".Length..]) : path;
            var output = new StringWriter();
            Assert.True(Program.Run(["dump", args[1], path], output) == 0, line + "\n" + output);
            Assert.NotEmpty(output.ToString());
        }
    }

    [Fact]
    public void Dumps_tags_and_rejects_a_truncated_file()
    {
        var path = Path.Combine(m_out, "record_tags.bin");
        // Three four-byte numbers, lowest byte first: a count of 2, then the tags 0 and 7.
        File.WriteAllBytes(path, new byte[] { 2, 0, 0, 0, 0, 0, 0, 0, 7, 0, 0, 0 });
        var text = RecordDumper.Tags(path).ReplaceLineEndings("\n");
        Assert.StartsWith("Count:2\n", text, StringComparison.Ordinal);
        Assert.Contains("Tag:0\n", text, StringComparison.Ordinal);
        Assert.Contains("Tag:7\n", text, StringComparison.Ordinal);

        // The count still says 2, but one tag follows, so reading the second runs past the end of
        // the file.
        File.WriteAllBytes(path, new byte[] { 2, 0, 0, 0, 7, 0, 0, 0 });
        Assert.ThrowsAny<Exception>(() => RecordDumper.Tags(path));
        // A missing file gives a PackException that names it, while the truncated file above may
        // raise any exception type.
        var missing = Assert.Throws<PackException>(() => RecordDumper.Catalog(Path.Combine(m_out, "nope.bin")));
        Assert.Contains("nope.bin", missing.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Null stands for no key given on the command line; "not-hex" cannot be parsed as one. Both
    /// must end in a PackException that names the file.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not-hex")]
    public void A_damaged_configuration_or_a_bad_key_is_a_clear_error_naming_the_file(string? keys)
    {
        var path = Path.Combine(m_out, "abconfig.bytes");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        var error = Assert.Throws<PackException>(() => RecordDumper.Config(path, keys));
        Assert.Contains("abconfig.bytes", error.Message, StringComparison.Ordinal);
    }
}
