using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using Brindle.Logic;
using Brindle;
using Engine.Testing;
using Launcher.Tests.Fixtures;
using ResourcesPacker.Datas;
using ResourcesPacker.Interfaces;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;
using ResourcesPacker.StateMachines.States;
using ResourcesPacker.Views;
using SDK.Desktop;
using EngineObject = Engine.Core.Object;

namespace Launcher.Tests.Logic;

// The app's patch run from its launch scene against a demo CDN, measured a whole engine frame at a time (the
// patch scene's view, the flow, the UI, the game's proxy): its steady frames allocate nothing and make no
// read or write call on the main thread (files or sockets; where the thread's counters can be read).
public sealed class PatchSteadyFrameTests : IDisposable
{
    private const int WARM_FRAMES = 120;
    private const int MEASURED_FRAMES = 240;

    private readonly TestHttpServer m_cdn = TestHttpServer.Start(DemoBuildFixture.CdnRoot);
    private readonly GameWorld m_world;
    private int m_reports;
    private int m_finishes;

    public PatchSteadyFrameTests()
    {
        m_cdn.AddText("/setting", File.ReadAllText(Path.Combine(GameBuild.RepoRoot, "content", "setting.json")));
        foreach (var hook in new[] { ResPatchHookRegistry.ENTER_GAME_TYPE_NAME, ResPatchHookRegistry.WEB_REQUEST_TYPE_NAME, ResPatchHookRegistry.PARAMETERS_PROVIDER_TYPE_NAME })
        {
            ResPatchHookRegistry.Unregister(hook);
        }

        m_world = new GameWorld(DemoBuildFixture.AppPackage, null);
        var runtime = m_world.Host.Runtime;
        runtime.App.Settings[ResPatchMain.SETTING_HOST_KEY] = m_cdn.BaseUrl + "/";
        runtime.App.Settings[GameResUpdate.CDN_HOST_KEY] = m_cdn.BaseUrl + "/";
        DesktopSdk.Install(runtime);
        Assert.NotNull(runtime.Scenes.LoadScene("LaunchScene"));
    }

    public void Dispose()
    {
        ResPatchManager.DestroyInstance();
        ResPatchManager.DOWNLOAD_URLs = null;
        ResPatchEventSystem.DestroyInstance();
        ResourcesPacker.Logger.Logger.Dispose();
        m_world.Dispose();
        m_cdn.Dispose();
    }

    [Fact]
    public void Frames_of_the_patch_scene_asking_the_download_question_allocate_nothing_and_do_no_io()
    {
        var dialog = Question();
        m_world.Host.Step(WARM_FRAMES);

        var (bytes, _, io, _) = Measure();
        Assert.True(bytes.Sum() == 0, bytes.Sum() + " bytes in " + MEASURED_FRAMES + " frames");
        Assert.Equal(0, io.Sum());
        Assert.True(dialog.IsShown);
    }

    [Fact]
    public void Frames_of_a_download_under_way_allocate_nothing_but_the_new_progress_line_and_do_no_io()
    {
        // The files arrive slowly enough that the download is still running when measured. The client joins
        // the resource base (ending in "/") and "/" + the file's path, as the app does.
        var resources = Path.Combine(DemoBuildFixture.CdnRoot, ConstValue.RESOURCE_SERVER_PATH);
        foreach (var file in Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories))
        {
            var path = Path.GetRelativePath(resources, file).Replace('\\', '/');
            if (path != ConstValue.CATALOG_FILE_NAME)
            {
                m_cdn.SetStandingFault($"/{ConstValue.RESOURCE_SERVER_PATH}//{path}", TestFault.Drip(16 * 1024));
            }
        }

        Question().OnClickConfirm();
        var download = (DownloadPatchResState)Main().StateMachine!.CurrentState!;
        m_world.Host.RunUntil(() => download.State == DownloadPatchResState.DownloadStateType.Downloading && download.Downloader!.DownloadedSize > 0, TimeSpan.FromSeconds(20));
        ResPatchEventSystem.Instance!.RegisterEvent((_, op, _, _, _) => m_reports += op == OperationType.DownloadProgressChanged ? 1 : 0);
        // A transfer that ends starts its file check, and a file that ends hands its slot to the next request:
        // those frames do the download's bookkeeping, not its steady work.
        download.Downloader!.OnFinished += (_, _, _) => m_finishes++;
        var transferred = new HashSet<string>(64, StringComparer.Ordinal);
        download.Downloader.OnProgress += (file, _, downloaded, total) => m_finishes += total > 0 && downloaded >= total && transferred.Add(file.FilePath) ? 1 : 0;
        Paced(WARM_FRAMES);

        var (bytes, reported, io, finished) = Measure(paced: true);
        Assert.Equal(DownloadPatchResState.DownloadStateType.Downloading, download.State);
        // The transfers and the file writes run off the main thread.
        Assert.Equal(0, io.Sum());
        // On a loaded machine the measured frames span more wall time and so take in a few such ends (the end
        // shows in its frame or the next one), never most of the frames.
        var ends = Enumerable.Range(0, bytes.Length).Where(i => finished[i] || (i > 0 && finished[i - 1])).ToHashSet();
        Assert.True(ends.Count < MEASURED_FRAMES / 10, ends.Count + " frames at a transfer's or a file's end");
        var steady = Enumerable.Range(0, bytes.Length).Where(i => !reported[i] && !ends.Contains(i)).ToList();
        var quiet = steady.Sum(i => bytes[i]);
        Assert.True(quiet == 0, quiet + " bytes in the frames without a progress report or an end (frame:bytes " + string.Join(' ', steady.Where(i => bytes[i] != 0).Select(i => i + ":" + bytes[i])) + ")");
        // A report shows a new line (speed, time left, sizes): its strings, nothing that grows.
        var reports = Enumerable.Range(0, bytes.Length).Where(i => reported[i]).Select(i => bytes[i]).ToList();
        Assert.InRange(reports.Count, MEASURED_FRAMES / 40, MEASURED_FRAMES / 20);
        Assert.All(reports, b => Assert.InRange(b, 0, 1024));
    }

    [Fact]
    public void Frames_of_the_game_entered_through_the_patch_scene_allocate_nothing_and_do_no_io()
    {
        Question().OnClickConfirm();
        m_world.Host.RunUntil(() => GameAppProxy.IsBound && m_world.Code.FindModule("GamePlay") is not null, TimeSpan.FromSeconds(30));
        m_world.Host.Step(WARM_FRAMES);

        var (bytes, _, io, _) = Measure();
        Assert.True(bytes.Sum() == 0, bytes.Sum() + " bytes in " + MEASURED_FRAMES + " frames");
        Assert.Equal(0, io.Sum());
        Assert.True(GameAppProxy.IsBound);
    }

    private ResPatchMain Main() => EngineObject.FindFirstObjectByType<ResPatchMain>()!;

    // Runs the launch screens and the flow until the patch scene asks whether to download.
    private ResPatchDialog Question()
    {
        ResPatchDialog? dialog = null;
        m_world.Host.RunUntil(() => (dialog = EngineObject.FindFirstObjectByType<ResPatchView>()?.Dialog) is { IsShown: true }, TimeSpan.FromSeconds(30));
        Assert.Equal(ResPatchStateType.DownloadPatchResState, Main().CurrentStateType);
        Assert.True(dialog!.HasCancelButton);
        return dialog;
    }

    // Whole frames: each one's main-thread allocation, whether a download progress report ran in it, the
    // main thread's read and write calls in it, and whether a downloaded file ended in it.
    private (long[] Bytes, bool[] Reported, long[] Io, bool[] Finished) Measure(bool paced = false)
    {
        var bytes = new long[MEASURED_FRAMES];
        var reported = new bool[MEASURED_FRAMES];
        var io = new long[MEASURED_FRAMES];
        var finished = new bool[MEASURED_FRAMES];
        using var counters = new ThreadIoCounters();
        for (var i = 0; i < MEASURED_FRAMES; i++)
        {
            var reports = m_reports;
            var finishes = m_finishes;
            var calls = counters.Sample();
            var before = GC.GetAllocatedBytesForCurrentThread();
            m_world.Host.Step();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            var after = counters.Sample();
            io[i] = after.Reads + after.Writes - calls.Reads - calls.Writes;
            reported[i] = m_reports != reports;
            finished[i] = m_finishes != finishes;
            if (paced)
            {
                Thread.Sleep(2);
            }
        }

        return (bytes, reported, io, finished);
    }

    // Frames with wall time between them, so the transfers move.
    private void Paced(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            m_world.Host.Step();
            Thread.Sleep(2);
        }
    }
}
