/*
 * Feeds malformed "publish" argument lists to the refusal check shared with the other command line
 * tests, each paired with the whole error line expected for it. The rows need neither a gateway
 * nor a built demo, so the class takes no fixture.
 */
namespace Packer.Tests.Publish;

/// <summary>"Packer publish" arguments refused in-process, before any store is asked.</summary>
public sealed class PublishCommandArgumentTests
{
    /// <summary>
    /// From the third row on, a row spoils one argument and keeps the rest well formed, so the
    /// message can only come from that argument. "--content-max-age" followed by "--dry-run" shows
    /// that an option is not taken as another's value. For "--config-keys", "zz" has an even length
    /// but no hex digits, while "abc" has only hex digits but an odd length.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["publish"], "error: publish wants a build folder" },
        { ["publish", "b"], "error: --to <s3://BUCKET/PREFIX> is required" },
        { ["publish", "b", "--to", "bucket/prefix"], "error: --to wants s3://BUCKET/PREFIX, got: bucket/prefix" },
        { ["publish", "b", "--to", "s3://b/p", "--to", "s3://b/q"], "error: --to is given twice" },
        { ["publish", "b", "--to", "s3://b/p", "--endpoint", "ftp://x/"], "error: --endpoint wants an http(s) URL, got: ftp://x/" },
        { ["publish", "b", "--to", "s3://b/p", "--parallel", "0"], "error: --parallel wants 1 or more, got: 0" },
        { ["publish", "b", "--to", "s3://b/p", "--prune", "-1"], "error: --prune wants a count of versions to keep (1 or more), got: -1" },
        { ["publish", "b", "--to", "s3://b/p", "--retries"], "error: --retries needs a whole number, 0 or more" },
        { ["publish", "b", "--to", "s3://b/p", "--content-max-age", "--dry-run"], "error: --content-max-age needs a whole number, 0 or more" },
        { ["publish", "b", "--to", "s3://b/p", "--delta-share", "2"], "error: --delta-share needs a share between 0 and 1: 2" },
        { ["publish", "b", "--to", "s3://b/p", "--config-keys", ""], "error: --config-keys is not hexadecimal: " },
        { ["publish", "b", "--to", "s3://b/p", "--config-keys", "zz"], "error: --config-keys is not hexadecimal: zz" },
        { ["publish", "b", "--to", "s3://b/p", "--config-keys", "abc"], "error: --config-keys is not hexadecimal: abc" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Each_bad_argument_is_refused_with_one_line(string[] args, string line) => PackerCommandLineTests.AssertRefused(args, line);
}
