/*
 * Checks how the packer refuses bad command lines and bad input files, and that help, version and
 * a valid dump still work. Bad arguments are tested through Program.Parse alone; bad inputs go
 * through Program.Run in-process with captured writers. Two tests start the real process to check
 * its exit code and output streams. The input tables hold placeholders that Fill turns into paths
 * in this test's folder or in the shared demo build.
 */
using System;
using System.IO;
using Engine.Testing;
using Packer.Build;
using ResourcesPacker.Datas;

namespace Packer.Tests;

/// <summary>The packer's bad inputs: one line each and the documented exit code.</summary>
public sealed class PackerCommandLineTests : IDisposable, IClassFixture<BuiltDemoFixture>
{
    private static readonly string s_packer = Path.Combine(AppContext.BaseDirectory, "Packer.dll");

    private readonly string m_dir = PackerFixture.NewTempFolder();
    private readonly BuiltDemoFixture m_demo;

    /// <summary>
    /// xUnit creates a new instance for each test case, so these broken files are written afresh
    /// each time, while the demo build is shared.
    /// </summary>
    public PackerCommandLineTests(BuiltDemoFixture demo)
    {
        m_demo = demo;
        PackerFixture.Write(m_dir, "syntax.json", "{\n  \"VersionString\": \"2.0.0\",\n  \"VersionNum\": 2 3\n}");
        // The reported position lies just past the offending value: "two" with its quotes fills
        // columns 17 to 21, so the error names column 22.
        PackerFixture.Write(m_dir, "type.json", "{\n  \"VersionString\": \"2.0.0\",\n  \"VersionNum\": \"two\"\n}");
        PackerFixture.Write(m_dir, "key.json", "{\n  \"VersionString\": \"2.0.0\",\n\n  \"Frobnicate\": true\n}");
        PackerFixture.Write(m_dir, "list.json", "{\n  \"Bundles\": { \"Name\": \"a.ab\" }\n}");

        // A catalog that reads but lists tag 0 twice, which the diff rules refuse.
        var twice = new ResPatchCatalog { ResInfoList = [], ResPkgInfoList = [new ResPackageInfo { TagIndex = 0, FilePath = "a.zip" }, new ResPackageInfo { TagIndex = 0, FilePath = "b.zip" }] };
        using var transfer = new ResourcesPacker.Utilities.BinaryTransfer();
        twice.Serialize(transfer);
        Directory.CreateDirectory(Path.Combine(m_dir, "twice"));
        File.WriteAllBytes(Path.Combine(m_dir, "twice", ConstValue.CATALOG_FILE_NAME), transfer.Buffer);
    }

    /// <summary>
    /// Removes this test's own folder; the demo build belongs to the fixture, which deletes it.
    /// </summary>
    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>
    /// Pairs of arguments and the start of the expected error line. These cases stop at parsing, so
    /// names such as x.json need not exist.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { [], "error: Packer wants a command: build, demo, dump, new, report, diff, publish" },
        { ["frobnicate"], "error: unknown command 'frobnicate'" },
        { ["dump", "nothing", "x"], "error: unknown command 'dump nothing'" },
        { ["dump", "catalog"], "error: dump catalog wants a file" },
        { ["dump", "tags", "a", "b"], "error: unknown argument 'b'" },
        { ["dump", "config", "a", "--keys", "zz"], "error: --keys is not hexadecimal: zz" },
        { ["dump", "config", "a", "--keys"], "error: --keys needs a key in hexadecimal" },
        { ["build"], "error: build wants a pack description file" },
        { ["build", "x.json", "--out"], "error: --out needs a value" },
        { ["build", "x.json", "--out", "--quiet"], "error: --out needs a value" },
        { ["build", "x.json", "--out", "a", "--out", "b"], "error: --out is given twice" },
        { ["build", "x.json", "--quiet", "--quiet"], "error: --quiet is given twice" },
        { ["build", "x.json", "--app-only", "--cdn-only"], "error: --app-only and --cdn-only cannot be combined" },
        { ["build", "x.json", "y.json"], "error: unknown argument 'y.json'" },
        { ["build", "x.json", "--quiet", "false"], "error: unknown argument 'false'" },
        { ["demo", "--bogus"], "error: unknown argument '--bogus'" },
        { ["--version", "build"], "error: --version takes nothing else" },
        { ["build", "--version"], "error: unknown argument '--version'" },
        { ["report", "build"], "error: --out <report.html> is required" },
        { ["report", "build", "--out", "r.html", "--against"], "error: --against needs an older build" },
        { ["report", "build", "--out", "r.html", "--json"], "error: --json needs a value" },
        { ["diff", "old"], "error: diff wants the build it patches to" },
        { ["build", "x.json", "--delta-from"], "error: --delta-from needs an older build's folder" },
        { ["build", "x.json", "--delta-share", "2"], "error: --delta-share needs a share between 0 and 1: 2" },
        { ["dump", "deltas"], "error: dump deltas wants a file" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Each_bad_argument_is_refused_with_one_line(string[] args, string line) => AssertRefused(args, line);

    /// <summary>The command line refuses <paramref name="args"/> in-process with one line starting <paramref name="line"/> that points to the help.</summary>
    internal static void AssertRefused(string[] args, string line)
    {
        // Parsing alone must find the error; no command is run.
        var parse = Program.Parse(args);

        Assert.False(parse.Succeeded);
        Assert.StartsWith(line, parse.ErrorLine, StringComparison.Ordinal);
        Assert.Contains("--help lists the", parse.ErrorLine, StringComparison.Ordinal);
    }

    /// <summary>
    /// Placeholders are needed because this table is static, while the temporary folders belong to
    /// instances. The expected texts are beginnings of lines, so one may stop at "(" where the
    /// detail follows. The --delta-from cases use key.json, itself a bad description, yet expect
    /// the complaint about the folder: that check has to come before the description is read.
    /// </summary>
    public static TheoryData<string[], string> BadInputs => new()
    {
        { ["build", "{dir}/missing.json"], "error: pack description not found: {dir}/missing.json" },
        { ["build", "{dir}/syntax.json"], "error: {dir}/syntax.json: line 3, column 19: '3' is invalid after a value" },
        { ["build", "{dir}/type.json"], "error: {dir}/type.json: line 3, column 22: expected a whole number (at $.VersionNum)" },
        { ["build", "{dir}/key.json"], "error: {dir}/key.json: line 4, column 16: unknown key 'Frobnicate' (at $.Frobnicate)" },
        { ["build", "{dir}/list.json"], "error: {dir}/list.json: line 2, column 15: expected a list (at $.Bundles)" },
        { ["dump", "catalog", "{dir}/missing.bin"], "error: missing file: {dir}/missing.bin" },
        { ["dump", "catalog", "{config}"], "error: not a patch catalog: {config}" },
        { ["dump", "tags", "{catalog}"], "error: not a downloaded-package tag file: {catalog}" },
        { ["dump", "config", "{catalog}"], "error: not an asset configuration (or one scrambled with another key): {catalog}" },
        { ["report", "{dir}/missing", "--out", "{dir}/r.html"], "error: no build at {dir}/missing" },
        { ["report", "{dir}", "--out", "{dir}/r.html"], "error: no res_patch_catalog.bin in {dir}" },
        { ["report", "{build}", "--out", "{dir}/no/r.html"], "error: no folder for {dir}/no/r.html" },
        { ["diff", "{config}", "{build}"], "error: not a build folder or an app package: {config}" },
        { ["diff", "{dir}/twice", "{build}"], "error: a damaged patch catalog: {dir}/twice/res_patch_catalog.bin (" },
        { ["dump", "deltas", "{catalog}"], "error: not a delta index: {catalog}" },
        { ["build", "{dir}/key.json", "--delta-from", "{dir}"], "error: not a build folder (no res_patch_catalog.bin): {dir}" },
        { ["build", "{dir}/key.json", "--out", "{build}", "--delta-from", "{build}"], "error: --delta-from {build} is the CDN folder this build replaces: copy the older build elsewhere first" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Each_bad_input_is_one_line_and_exit_1(string[] args, string line)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // Both the arguments and the expected line pass through Fill, so the paths in them agree.
        var code = Program.Run(Array.ConvertAll(args, Fill), output, error);

        // Wraps the in-process result in the type used for real processes, to reuse its splitting
        // of error lines and its check for leaked internals.
        var run = new ToolRun(code, output.ToString(), error.ToString());
        Assert.Equal(Program.EXIT_FAILED, run.ExitCode);
        var only = Assert.Single(run.ErrorLines);
        Assert.StartsWith(Fill(line), only, StringComparison.Ordinal);
        Assert.False(run.ShowsInternals, run.Stderr);
    }

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    public void The_process_writes_the_usage_line_to_standard_error_and_exits_2()
    {
        // A flag is not accepted as the value of --out. key.json is a bad description too, but the
        // usage error comes first, so the exit code is that of bad arguments and not of a failed
        // build.
        var run = ToolProcess.Run(s_packer, ["build", Path.Combine(m_dir, "key.json"), "--out", "--quiet"]);

        Assert.Equal(Program.EXIT_USAGE, run.ExitCode);
        // Compares the whole line, including the pointer to the command's help, where the table
        // tests check the beginning and a fragment.
        Assert.Equal("error: --out needs a value (Packer build --help lists the flags and exit codes)", Assert.Single(run.ErrorLines));
        Assert.Empty(run.Stdout);
    }

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    public void A_missing_signing_key_fails_before_any_build_step()
    {
        var key = Path.Combine(m_dir, "no-such-key.pem");
        // The description is valid, which leaves the absent key as the cause of the failure.
        var run = ToolProcess.Run(s_packer, ["build", PackerFixture.DemoDescription(2), "--out", Path.Combine(m_dir, "out"), "--signing-key", key]);

        Assert.Equal(Program.EXIT_FAILED, run.ExitCode);
        Assert.Equal("error: signing key not found: " + key, Assert.Single(run.ErrorLines));
        Assert.DoesNotContain("[1/", run.Stdout, StringComparison.Ordinal);
        // The output folder must not even have been created.
        Assert.False(Directory.Exists(Path.Combine(m_dir, "out")));
    }

    [Fact]
    public void Help_lists_every_exit_code_and_version_prints_one_line()
    {
        var help = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], help));
        // These codes are looked for in the general help; code 4 is checked in the help of publish
        // below.
        foreach (var line in new[] { "  0  ok", "  1  the build or the input failed", "  2  bad arguments", "  3  no such bucket (publish, release)", "  6  the store failed a request" })
        {
            Assert.Contains(line, help.ToString(), StringComparison.Ordinal);
        }

        var publish = new StringWriter();
        Assert.Equal(0, Program.Run(["publish", "--help"], publish));
        Assert.Contains("  --to <s3://BUCKET/PREFIX>", publish.ToString(), StringComparison.Ordinal);
        // The trailing newline makes this match up to the end of the line, so line endings are
        // normalised first.
        Assert.Contains("  4  no credentials found, or the store refused them\n", publish.ToString().ReplaceLineEndings("\n"), StringComparison.Ordinal);

        var version = new StringWriter();
        Assert.Equal(0, Program.Run(["--version"], version));
        // Accepts three dotted numbers with an optional suffix, such as 1.2.3-beta, followed by
        // nothing but white space. A second word or a second line of text fails.
        Assert.Matches(@"^\d+\.\d+\.\d+\S*\s*$", version.ToString());
    }

    [Fact]
    public void A_valid_dump_still_prints()
    {
        var output = new StringWriter();
        // Uses the same catalog that BadInputs feeds to the wrong dump commands, here with the
        // right one.
        Assert.Equal(0, Program.Run(["dump", "catalog", Fill("{catalog}")], output));
        Assert.StartsWith("VersionString:2.0.0", output.ToString(), StringComparison.Ordinal);
    }

    private string Fill(string text)
    {
        // "{build}" is the output root, while "{catalog}" and "{config}" lie in the resource
        // folder below its CDN folder. Text without a placeholder comes back unchanged.
        var cdn = Path.Combine(m_demo.Root, BuildLayout.CDN_FOLDER, ConstValue.RESOURCE_SERVER_PATH);
        return text.Replace("{dir}", m_dir, StringComparison.Ordinal)
            .Replace("{build}", m_demo.Root, StringComparison.Ordinal)
            .Replace("{catalog}", Path.Combine(cdn, ConstValue.CATALOG_FILE_NAME), StringComparison.Ordinal)
            .Replace("{config}", Path.Combine(cdn, ConstValue.SINGLE_SERVER_FILE_DIR_NAME, "bundles", XAssetsManager.XResourcesImp.CONFIG_BUNDLE_NAME), StringComparison.Ordinal);
    }
}
