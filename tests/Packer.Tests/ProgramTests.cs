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
        Assert.Equal(0, Program.Run(new[] { "dump", "catalog", Path.Combine(m_out, "cdn/vessarores/android/res_patch_catalog.bin") }, dump));
        Assert.StartsWith("VersionString:2.0.0", dump.ToString(), StringComparison.Ordinal);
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
}
