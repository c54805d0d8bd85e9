/*
 * Checks the request objects without any download: validation and its log message, default values,
 * reset, the text form, and the arithmetic of ranges and byte counts. The validation table starts
 * from a request that passes, breaks one thing per case, and compares the single log entry with
 * the expected prefix followed by the request's own text. A headless host supplies the log and the
 * temporary folder.
 */
using System.Collections.Generic;
using System.IO;
using Engine.Logging;

namespace XDownloadSystem.Tests;

public sealed class DownloadParameterTests
{
    /// <summary>
    /// Passes validation as it is, so a failure in a case comes from the one value that case
    /// changes.
    /// </summary>
    private static DownloadParameter Valid() => new()
    {
        URLs = new[] { "http://127.0.0.1/x" },
        SavedName = "x",
        SavedPath = "/tmp/x",
        FileSize = 100,
    };

    /// <summary>
    /// A null message means the request must be accepted; otherwise the text is the prefix logged
    /// before the request's text.
    /// </summary>
    public static TheoryData<string, string?> Cases() => new()
    {
        { "valid", null },
        { "no-urls", "URLs IsNullOrEmpty ： " },
        { "no-name", "SavedName IsNullOrEmpty ： " },
        { "no-path", "SavedPath IsNullOrEmpty ： " },
        { "no-size", "must set FileSize : " },
        { "range-150", "DownloadRange length is not match filesize ： " },
        { "range-99", null },
        { "range-200-100", null },
        { "part-no-size", "must set child download task FileSize : " },
        { "part-5-5", "child download parameter DownloadRange is error ： " },
        { "part-negative", "child download parameter DownloadRange is error ： " },
        { "part-too-long", "child download parameter DownloadRange length is not match filesize ： " },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void IsValid_logs_the_first_failure_with_the_request_text(string name, string? message)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var sink = new CapturingLogSink();
        host.Runtime.Log.AddSink(sink);
        var p = Valid();
        // Valid until a case changes it: bytes 0 to 9, last included, are the ten of `FileSize`.
        var part = new ChildDownloadParameter { Index = 0, DownloadRange = new Range(0, 9), FileSize = 10 };
        switch (name)
        {
            case "no-urls": p.URLs = System.Array.Empty<string>(); break;
            case "no-name": p.SavedName = ""; break;
            case "no-path": p.SavedPath = null; break;
            case "no-size": p.FileSize = 0; break;
            // 0 to 150 covers 151 bytes against a size of 100, while 0 to 99 in the next case
            // covers exactly 100.
            case "range-150": p.DownloadRange = new Range(0, 150); break;
            case "range-99": p.DownloadRange = new Range(0, 99); break;
            // A backward range on the request itself counts as no range and passes; a part's range
            // is held to stricter rules.
            case "range-200-100": p.DownloadRange = new Range(200, 100); break;
            case "part-no-size": part.FileSize = 0; break;
            // Begin and end are equal, which is refused for a part although the last byte is
            // included.
            case "part-5-5": part.DownloadRange = new Range(5, 5); break;
            case "part-negative": part.DownloadRange = new Range(-1, 10); break;
            case "part-too-long": part.DownloadRange = new Range(0, 20); break;
        }

        // The other cases run without parts, so the part rules cannot be what rejects them.
        if (name.StartsWith("part", System.StringComparison.Ordinal))
        {
            p.ChildDownloadParameters = new List<ChildDownloadParameter> { part };
        }

        Assert.Equal(message is null, p.IsValid());
        if (message is not null)
        {
            // One entry only: validation stops at the first failure.
            var entry = Assert.Single(sink.Entries);
            Assert.Equal(LogLevel.Error, entry.Level);
            Assert.Equal(message + p.ToString(), entry.Message);
        }
    }

    [Fact]
    public void Defaults_text_and_reset()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        _ = new DownloadSystem();
        var p = new DownloadParameter();
        Assert.True(p.IsAutoMoveAfterSuccess);
        Assert.Equal(ErrorCode.None, p.Result.ErrCode);

        p.SavedName = "a/b.bin";
        // A slash in the name becomes a subfolder of the temporary cache path.
        Assert.Equal(Path.Combine(host.Runtime.Folders.TemporaryCachePath, "a", "b.bin"), p.TempSavedPath);
        // `Reset` must also drop the temporary path worked out above, or the new name would still
        // give the old path.
        p.Reset();
        p.SavedName = "c.bin";
        Assert.Equal(Path.Combine(host.Runtime.Folders.TemporaryCachePath, "c.bin"), p.TempSavedPath);
        // The code reads `Success` after a reset but `None` on a new request, so the two states
        // are not the same.
        Assert.Equal(ErrorCode.Success, p.Result.ErrCode);

        p.URLs = new[] { "u1", "u2" };
        p.ChildDownloadParameters = new List<ChildDownloadParameter> { new() { Index = 2, HashCheck = HashCheckParameter.MD5Check("ab"), DownloadRange = new Range(1, 5), FileSize = 5 } };
        var nl = System.Environment.NewLine;
        // `Length` is end minus begin, 5 - 1 = 4, while the file size counts both ends and is 5.
        Assert.Equal("URLs:u1;u2, SavedName:c.bin, SavedPath: Hash:HashType:None,Hash:, RestartDownload:False, Timeout:0, RetryCount:0" + nl
            + "Child Download Parameters:" + nl
            + "Index:2, Hash:HashType:MD5,Hash:ab, DownloadRange:Begin:1, End:5, Length:4, FileSize:5" + nl, p.ToString());
    }

    [Fact]
    public void Range_and_result_counts()
    {
        // 1 - 3 would be -2; a backward range gives 0 instead.
        Assert.Equal(0, new Range(3, 1).Length());
        Assert.False(new Range(3, 1).IsValid());
        var r = new DownloadResult { m_recievedBytesCount = 10, RangeBegin = 1000 };
        // The property adds the range start to the bytes received: 1000 + 10.
        Assert.Equal(1010, r.RecievedBytesCount);
    }
}
