/*
 * Runs the CheckMissingWord component on a headless host and reads the text field after each frame
 * to see which piece of the raw data it shows. A capturing sink, added before a component exists,
 * collects the log lines that mark the start and end of a file.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Brindle.ToolS;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.UI;

namespace Launcher.Tests.ToolS;

public sealed class CheckMissingWordTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly CapturingLogSink m_log = new();

    public CheckMissingWordTests() => m_host.Runtime.Log.AddSink(m_log);

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// 10 characters by 4 end in a short piece. 8 by 4 divide evenly, so an empty piece follows the
    /// last full one. A chunk of 0 acts as 1, giving three letters and then the empty piece.
    /// </summary>
    [Theory]
    [InlineData(10, 4, new[] { "abcd", "efgh", "ij" })]
    [InlineData(8, 4, new[] { "abcd", "efgh", "" })]
    [InlineData(3, 0, new[] { "a", "b", "c", "" })]
    public void The_text_goes_through_in_chunks_one_a_frame(int length, int chunk, string[] shown)
    {
        // The extra folder level shows that subfolders are searched.
        var folder = Path.Combine(m_host.Runtime.Folders.DataPath, "RawData", "sub");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "items.json.txt"), "abcdefghij"[..length]);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "skipped");
        var text = new GameObject("text").AddComponent<Text>();
        var check = new GameObject("check").AddComponent<CheckMissingWord>();
        check.missingWord = text;
        check.onceCheckCount = chunk;

        var seen = new List<string>();
        // Two frames beyond the expected pieces leave room for the closing log line.
        for (var i = 0; i < shown.Length + 2; i++)
        {
            m_host.Step();
            seen.Add(text.Value);
        }

        Assert.Equal(shown, seen.Take(shown.Length));
        var lines = m_log.Messages(LogLevel.Information).ToList();
        Assert.Contains(lines, l => l.EndsWith(":Start", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(":CheckMissing", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("notes.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_raw_data_folder_it_warns_and_stops()
    {
        new GameObject("check").AddComponent<CheckMissingWord>();
        m_host.Step(2);
        Assert.True(m_log.Contains(LogLevel.Warning, "no raw data folder"));
    }
}
