/*
 * Checks the patch logger that writes to a file, using a real folder inside a headless engine's
 * sandbox. The constructor hooks a capturing sink into the engine log before a test body creates a
 * logger, so what the logger reports while it is being constructed is caught as well. The tests
 * then look at two outputs: the bytes or lines on disk, and the messages in that sink. Disposing
 * the host ends each test.
 */
using System;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using Engine.Hosting;
using Engine.Logging;
using ResourcesPacker.Logger;

namespace ResourcesPacker.Tests.Logger;

public sealed class FileLoggerTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly CapturingLogSink m_sink = new();

    public FileLoggerTests() => m_host.Runtime.Log.AddSink(m_sink);

    public void Dispose() => m_host.Dispose();

    private string Folder => Path.Combine(m_host.SandboxRoot, "logs");

    [Fact]
    public void File_name_uses_local_time_without_leading_zeros_on_month_and_day()
    {
        Assert.Equal("patchlog_2024_3_7_09_05_01.log", FileLogger.FileNameFor(new DateTime(2024, 3, 7, 9, 5, 1)));
        Assert.Equal("patchlog_2024_12_25_23_59_09.log", FileLogger.FileNameFor(new DateTime(2024, 12, 25, 23, 59, 9)));
    }

    [Fact]
    public void Entries_are_written_through_with_a_bom_and_an_empty_line_after_each()
    {
        using var logger = new FileLogger(Folder);
        Assert.Contains(logger.FilePath, m_sink.Messages(LogLevel.Information));
        logger.Log("a");
        logger.LogWarning("b");
        logger.LogError("c");
        // The exception is really thrown and caught, because one that is merely constructed has no
        // stack trace, and lines[7] must name this class.
        Exception thrown;
        try
        {
            throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException e)
        {
            thrown = e;
        }

        logger.LogException(thrown);

        // Readable while open: written through, not buffered.
        var bytes = ReadShared(logger.FilePath);
        // These three bytes are the UTF-8 byte order mark. Decoding starts at offset 3 so that the
        // mark does not stick to the first entry.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        var lines = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3).Split(Environment.NewLine);
        Assert.Equal(["[Log]: a", "", "[Warning]: b", "", "[Error]: c", "", "[Exception]: boom"], lines[..7]);
        Assert.StartsWith("[Exception]: ", lines[7], StringComparison.Ordinal);
        Assert.Contains("FileLoggerTests", lines[7], StringComparison.Ordinal);
        // The first empty string is the blank line after the exception entry; the second is what
        // Split yields after the final line break.
        Assert.Equal(["", ""], lines[8..]);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_logged_and_later_entries_are_ignored()
    {
        var time = new DateTime(2024, 1, 2, 3, 4, 5);
        // A directory that already has the log file's name makes opening the file fail. The fixed
        // time makes that name known beforehand.
        Directory.CreateDirectory(Path.Combine(Folder, FileLogger.FileNameFor(time)));
        using var logger = new FileLogger(Folder, time);
        Assert.Contains(m_sink.Entries, e => e.Level == LogLevel.Exception);
        logger.Log("ignored");
        logger.LogException(new InvalidOperationException());
        logger.Flush();
    }

    [Fact]
    public async Task Concurrent_entries_keep_their_lines_together()
    {
        string path;
        using (var logger = new FileLogger(Folder))
        {
            path = logger.FilePath;
            await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(() =>
            {
                for (var i = 0; i < 200; i++)
                {
                    logger.LogException(new InvalidOperationException($"t{t}"));
                }
            })));
        }

        var lines = File.ReadAllLines(path);
        // 8 tasks of 200 entries at 3 lines each give 4800 lines: the message, the trace line and
        // a blank one.
        Assert.Equal(8 * 200 * 3, lines.Length);
        for (var i = 0; i < lines.Length; i += 3)
        {
            Assert.StartsWith("[Exception]: t", lines[i], StringComparison.Ordinal);
            Assert.StartsWith("[Exception]: ", lines[i + 1], StringComparison.Ordinal);
            Assert.Equal(string.Empty, lines[i + 2]);
        }
    }

    private static byte[] ReadShared(string path)
    {
        // The logger still holds the file open for writing, so this handle has to share write
        // access to be let in.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}
