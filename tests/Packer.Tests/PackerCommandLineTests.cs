/*
 * Runs Packer.dll as a separate process and checks its exit code and printed text. The constructor
 * writes four malformed pack descriptions into a temp folder for each test case, while the demo
 * build comes from a class fixture and is shared. The BadInputs table refers to both through
 * placeholders, which the test fills in just before launch.
 */
using System;
using System.IO;
using Engine.Testing;
using Packer.Build;
using Packer.Description;
using ResourcesPacker.Datas;

namespace Packer.Tests;

/// <summary>The packer's bad inputs through the real command line: one line each and the documented exit code.</summary>
public sealed class PackerCommandLineTests : IDisposable, IClassFixture<BuiltDemoFixture>
{
    /// <summary>
    /// Looked up beside the test assembly, so the packer has to be present in the test output
    /// folder.
    /// </summary>
    private static readonly string s_packer = Path.Combine(AppContext.BaseDirectory, "Packer.dll");

    private readonly string m_dir = PackerFixture.NewTempFolder();
    private readonly BuiltDemoFixture m_demo;

    public PackerCommandLineTests(BuiltDemoFixture demo)
    {
        m_demo = demo;
        PackerFixture.Write(m_dir, "syntax.json", "{\n  \"VersionString\": \"2.0.0\",\n  \"VersionNum\": 2 3\n}");
        // The value "two" fills columns 17 to 21, and the expected column 22 is the position just
        // past it.
        PackerFixture.Write(m_dir, "type.json", "{\n  \"VersionString\": \"2.0.0\",\n  \"VersionNum\": \"two\"\n}");
        PackerFixture.Write(m_dir, "key.json", "{\n  \"VersionString\": \"2.0.0\",\n\n  \"Frobnicate\": true\n}");
        PackerFixture.Write(m_dir, "list.json", "{\n  \"Bundles\": { \"Name\": \"a.ab\" }\n}");
    }

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>
    /// Static because xUnit reads the table without a test instance, when m_dir and m_demo do not
    /// exist yet; hence the placeholders. Code 2 goes with a malformed command line and 1 with
    /// input that fails, which includes a --keys value that is not hexadecimal.
    /// </summary>
    public static TheoryData<string[], int, string> BadInputs => new()
    {
        { ["frobnicate"], 2, "error: unknown command 'frobnicate'" },
        { ["dump", "nothing", "x"], 2, "error: unknown command 'dump nothing'" },
        { ["dump", "catalog"], 2, "error: dump catalog wants a file" },
        { ["dump", "tags", "a", "b"], 2, "error: unexpected argument: b" },
        { ["build"], 2, "error: build wants a pack description file" },
        { ["demo", "--bogus"], 2, "error: unexpected argument: --bogus" },
        { ["build", "{dir}/missing.json"], 1, "error: pack description not found: {dir}/missing.json" },
        { ["build", "{dir}/syntax.json"], 1, "error: {dir}/syntax.json: line 3, column 19: '3' is invalid after a value" },
        { ["build", "{dir}/type.json"], 1, "error: {dir}/type.json: line 3, column 22: expected a whole number (at $.VersionNum)" },
        { ["build", "{dir}/key.json"], 1, "error: {dir}/key.json: line 4, column 16: unknown key 'Frobnicate' (at $.Frobnicate)" },
        { ["build", "{dir}/list.json"], 1, "error: {dir}/list.json: line 2, column 15: expected a list (at $.Bundles)" },
        { ["dump", "catalog", "{dir}/missing.bin"], 1, "error: missing file: {dir}/missing.bin" },
        { ["dump", "catalog", "{config}"], 1, "error: not a patch catalog: {config}" },
        { ["dump", "tags", "{catalog}"], 1, "error: not a downloaded-package tag file: {catalog}" },
        { ["dump", "config", "{catalog}"], 1, "error: not an asset configuration (or one scrambled with another key): {catalog}" },
        { ["dump", "config", "{config}", "--keys", "zz"], 1, "error: --keys is not hexadecimal: zz" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Each_bad_input_is_one_line_and_its_exit_code(string[] args, int code, string line)
    {
        var cdn = Path.Combine(m_demo.Root, BuildLayout.CDN_FOLDER, ConstValue.RESOURCE_SERVER_PATH);
        // Used on the arguments and on the expected line alike, so a path in an error message is
        // compared with the very path that was passed in. Text without a placeholder comes back
        // unchanged.
        string Fill(string text) => text.Replace("{dir}", m_dir, StringComparison.Ordinal)
            .Replace("{catalog}", Path.Combine(cdn, ConstValue.CATALOG_FILE_NAME), StringComparison.Ordinal)
            .Replace("{config}", Path.Combine(cdn, ConstValue.SINGLE_SERVER_FILE_DIR_NAME, "bundles", XAssetsManager.XResourcesImp.CONFIG_BUNDLE_NAME), StringComparison.Ordinal);

        var run = ToolProcess.Run(s_packer, Array.ConvertAll(args, Fill));

        Assert.Equal(code, run.ExitCode);
        // Fails on no line as well as on two, and hands back the one line for the prefix check
        // below, which leaves room for text after the expected part.
        var only = Assert.Single(run.ErrorLines);
        Assert.StartsWith(Fill(line), only, StringComparison.Ordinal);
        Assert.False(run.ShowsInternals, run.Stderr);
    }

    [Fact]
    public void Help_lists_the_exit_codes_and_a_valid_dump_still_prints()
    {
        var help = ToolProcess.Run(s_packer, ["--help"]);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("Exit codes: 0 ok; 1 the build or the input failed", help.Stdout, StringComparison.Ordinal);
        Assert.Contains("2 bad arguments", help.Stdout, StringComparison.Ordinal);

        var cdn = Path.Combine(m_demo.Root, BuildLayout.CDN_FOLDER, ConstValue.RESOURCE_SERVER_PATH);
        var dump = ToolProcess.Run(s_packer, ["dump", "catalog", Path.Combine(cdn, ConstValue.CATALOG_FILE_NAME)]);
        Assert.Equal(0, dump.ExitCode);
        Assert.StartsWith("VersionString:2.0.0", dump.Stdout, StringComparison.Ordinal);
    }
}
