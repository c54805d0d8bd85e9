/*
 * Checks that the app settings for concurrency and starts per frame reach the download engine. The
 * first test creates a download system from the settings and reads its limits and the logged
 * warnings. The second observes the same limits at work in a ResDownloader, counting running
 * downloads frame by frame. In both, the settings are written to the current runtime before the
 * engine is created.
 */
using System.Collections.Generic;
using System.Linq;
using Engine.Logging;
using Engine.Testing;
using ResourcesPacker.Datas;
using ResourcesPacker.Download;

namespace ResourcesPacker.Tests.Download;

public sealed class PatchDownloadSettingsTests
{
    /// <summary>Each setting alone: absent takes the app default, a good value is taken, a bad one is one warning naming it and the engine's 5.</summary>
    [Theory]
    [InlineData(null, null, PatchDownloadSettings.DEFAULT_CONCURRENCY, PatchDownloadSettings.DEFAULT_STARTS_PER_FRAME, 0)]
    [InlineData("12", "3", 12, 3, 0)]
    [InlineData(" 64 ", "256", 64, 256, 0)]
    [InlineData("0", "x", 5, 5, 2)]
    [InlineData("-4", "257", 5, 5, 2)]
    [InlineData("2.5", "", 5, 5, 2)]
    public void The_app_settings_set_the_limits_and_a_bad_value_falls_back_to_the_engine_default(
        string? concurrency, string? starts, int running, int perFrame, int warnings)
    {
        // An empty string is a bad value and not an absent one: it gives 5 and a warning, while
        // null gives the app default silently. Spaces around a number are accepted, and 256 starts
        // per frame pass where 257 is refused.
        using var host = new PatchHost();
        host.Runtime.MakeCurrent();
        Set(host, PatchDownloadSettings.CONCURRENCY_SETTING, concurrency);
        Set(host, PatchDownloadSettings.STARTS_PER_FRAME_SETTING, starts);

        using var system = PatchDownloadSettings.CreateDownloadSystem();

        Assert.Equal(running, system.RunningLimit);
        Assert.Equal(perFrame, system.StartsPerFrame);
        var warned = host.Sink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.Equal(warnings, warned.Length);
        if (warnings > 0)
        {
            // The warning quotes the value as it was written, so a reader of the log can find it
            // in the settings.
            Assert.Contains(warned, m => m.StartsWith("app setting " + PatchDownloadSettings.CONCURRENCY_SETTING + ": \"" + concurrency + "\"", System.StringComparison.Ordinal));
            Assert.Contains(warned, m => m.Contains(PatchDownloadSettings.STARTS_PER_FRAME_SETTING, System.StringComparison.Ordinal) && m.EndsWith("using the engine default 5", System.StringComparison.Ordinal));
        }
    }

    /// <summary>The patch downloader's engine starts that many a frame up to that many at once, against a server that holds every answer.</summary>
    [Fact]
    public void The_patch_downloader_runs_as_many_as_the_settings_allow()
    {
        using var h = new DownloadHost();
        h.Patch.Runtime.App.Settings[PatchDownloadSettings.CONCURRENCY_SETTING] = "10";
        h.Patch.Runtime.App.Settings[PatchDownloadSettings.STARTS_PER_FRAME_SETTING] = "4";
        var files = new List<IFileInfo>();
        for (var i = 0; i < 20; i++)
        {
            var body = TempSandbox.Pattern(1000, i);
            var file = h.Plain("f" + i + ".bin", body);
            // The stall keeps each started download running, so the count can only grow and no
            // slot is freed by a finished file.
            h.Server.SetStandingFault("Total/f" + i + ".bin", TestFault.Stall());
            files.Add(file);
        }

        using var downloader = new ResDownloader([h.Server.BaseUrl]);
        var engine = downloader.DownloadSystem!;
        downloader.Download(files);
        var running = new List<int>();
        for (var frame = 0; frame < 4; frame++)
        {
            h.Patch.Host.Step();
            downloader.OnUpdate(1f / 60);
            running.Add(engine.RunningCount);
        }

        // Each frame starts at most 4: 4, then 8, then only 2 more because the limit is 10, and
        // after that none.
        Assert.Equal(new[] { 4, 8, 10, 10 }, running);
        // The stalled files would not finish by themselves, so the run is cancelled before the
        // downloader is disposed.
        downloader.CancelDownload();
    }

    /// <summary>
    /// Null leaves the key out of the settings altogether, which is how the absent case is made.
    /// </summary>
    private static void Set(PatchHost host, string key, string? value)
    {
        if (value is not null)
        {
            host.Runtime.App.Settings[key] = value;
        }
    }
}
