using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Brindle;
using Engine.Testing;
using ResourcesPacker.Datas;
using ResourcesPacker.Interfaces;
using ResourcesPacker.Managers;
using ResourcesPacker.Tests.StateMachines;
using XDownloadSystem;
using Xunit;

namespace ResourcesPacker.Tests.Flow;

/// <summary>
/// The v1 app patched to v2 through a CDN that misbehaves on the patch's first archive: a fault the engine can
/// ride out is retried and the patch completes; one it cannot ends in the download-failure dialog with nothing
/// half-written and the catalog not yet v2's, and the retry there completes once the fault clears.
/// </summary>
public sealed class CdnFaultTests(DemoBuilds builds) : IClassFixture<DemoBuilds>, IDisposable
{
    // As the engine asks for it: the resource base URL ends in "/", the archive path follows.
    private const string ARCHIVE = "vessarores/android//packages/base_0.zip";
    private const string ARCHIVE_FILE = "packages/base_0.zip";

    private readonly float m_savedIdle = DownloadSystem.IdleTimeoutSeconds;
    private readonly long m_savedLowSpeedLimit = DownloadSystem.LowSpeedLimitBytesPerSecond;
    private readonly float m_savedLowSpeedTime = DownloadSystem.LowSpeedTimeSeconds;

    public void Dispose()
    {
        DownloadSystem.IdleTimeoutSeconds = m_savedIdle;
        DownloadSystem.LowSpeedLimitBytesPerSecond = m_savedLowSpeedLimit;
        DownloadSystem.LowSpeedTimeSeconds = m_savedLowSpeedTime;
        MirroredRequest.DeadMirror = null;
    }

    // Each attempt probes the URL first (one byte), then downloads; the fault is played on the download.
    private static readonly TestFault s_probePasses = TestFault.DelayHeaders(TimeSpan.Zero);

    // Why, the fault, and the downloads of the archive it takes (a 200 to a range is the whole file, taken as such).
    public static TheoryData<string, string, int> RiddenOut => new()
    {
        { "503 once, then the file", "503", 2 },
        { "the body cut off after 1,000 bytes", "reset", 2 },
        { "a body longer than the file", "over-long", 2 },
        { "headers, then silence past the idle timeout", "stall", 2 },
        { "a drip under the low-speed limit", "drip", 2 },
        { "a 200 with the whole file to the resuming range", "ignore-range", 1 },
        { "a 206 whose Content-Range starts elsewhere", "wrong-range", 2 },
        { "416 to the resuming range", "416", 2 },
    };

    [Theory]
    [MemberData(nameof(RiddenOut))]
    public void A_fault_the_engine_rides_out_is_retried_and_the_patch_completes(string why, string fault, int downloads)
    {
        using var cdn = TestHttpServer.Start(builds.CdnRoot("v2"));
        using var rig = new FlowRig(builds.AppPackage, cdn.BaseUrl + "/", cdn.BaseUrl + "/");
        switch (fault)
        {
            case "503":
                cdn.AddFault(ARCHIVE, s_probePasses, TestFault.Status(503));
                break;
            case "reset":
                cdn.AddFault(ARCHIVE, s_probePasses, TestFault.ResetAfter(1000));
                break;
            case "over-long":
                cdn.AddFault(ARCHIVE, s_probePasses, TestFault.OverLong(5000));
                break;
            case "stall":
                DownloadSystem.IdleTimeoutSeconds = 1f;
                cdn.AddFault(ARCHIVE, s_probePasses, TestFault.Stall());
                break;
            case "drip":
                rig.Host.Runtime.App.Settings[DownloadSystem.LOW_SPEED_LIMIT_SETTING] = "20000";
                rig.Host.Runtime.App.Settings[DownloadSystem.LOW_SPEED_TIME_SETTING] = "0.5";
                cdn.AddFault(ARCHIVE, s_probePasses, TestFault.Drip(500));
                break;
            default:
                // A download a kill cut off: the first half of the archive waits in the cache to be continued.
                var body = File.ReadAllBytes(Path.Combine(builds.CdnRoot("v2"), ConstValue.RESOURCE_SERVER_PATH, ARCHIVE_FILE));
                var partial = Path.Combine(rig.Host.Runtime.Folders.TemporaryCachePath, ARCHIVE_FILE);
                Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
                File.WriteAllBytes(partial, body[..(body.Length / 2)]);
                cdn.AddFault(ARCHIVE, s_probePasses, fault switch
                {
                    "ignore-range" => TestFault.IgnoreRange(),
                    "wrong-range" => TestFault.WrongRangeStart(-100),
                    _ => TestFault.Status(416),
                });
                break;
        }

        var events = rig.StartFlow();
        rig.RunToGame(seconds: 60, why: why);

        Assert.Empty(rig.ErrorFiles());
        Assert.DoesNotContain(events.Events, e => e.Op == OperationType.HasError);
        Assert.Equal(0, cdn.PendingFaults(ARCHIVE));
        Assert.Equal(downloads, cdn.RequestsTo(ARCHIVE).Count(r => r.Header("Range") != "bytes=0-0"));
        builds.AssertInstalled(rig.DataPath, "v2");
        Assert.Empty(Directory.EnumerateFiles(rig.DataPath, "*.unzip-part", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_wrong_CRC_on_the_only_mirror_ends_in_the_failure_dialog_with_nothing_half_written_and_the_retry_completes_once_it_clears()
    {
        using var cdn = TestHttpServer.Start(builds.CdnRoot("v2"));
        cdn.SetStandingFault(ARCHIVE, TestFault.FlipByte(100));
        using var rig = new FlowRig(builds.AppPackage, cdn.BaseUrl + "/", cdn.BaseUrl + "/");
        var events = rig.StartFlow(autoAnswer: null);

        Answer(rig, events, OperationType.DownloadUpdateRes).P2.AlterActionValue!(AlertResultType.Confirm);
        var dialog = Answer(rig, events, OperationType.HasError);

        // Every attempt was refused. Archives that did land may be extracted already, but each installed file is
        // whole, v1's or v2's, and the catalog is not v2's, so the next start patches again.
        Assert.Equal(ResourcesPacker.StateMachines.ResPatchStateType.DownloadPatchResState, dialog.State);
        Assert.True(cdn.RequestsTo(ARCHIVE).Count(r => r.Header("Range") != "bytes=0-0") > 1);
        Assert.False(File.Exists(Path.Combine(rig.DataPath, ConstValue.CATALOG_FILE_NAME)));
        rig.Host.RunUntil(() => !Directory.EnumerateFiles(rig.DataPath, "*.unzip-part", SearchOption.AllDirectories).Any(), TimeSpan.FromSeconds(10), "partial files stay");
        foreach (var (file, hash) in DataFiles(rig))
        {
            var versions = new[] { "v1", "v2" }.Select(v => Path.Combine(builds.TotalFolder(v), file)).Where(File.Exists).Select(Hash).ToList();
            Assert.True(versions.Count == 0 || versions.Contains(hash), file + " holds neither version's bytes");
        }

        Assert.Equal(0, CountingEnterGame.Entered);

        cdn.SetStandingFault(ARCHIVE, null);
        events.AutoAnswer = AlertResultType.Confirm;
        dialog.P2.AlterActionValue!(AlertResultType.Confirm);
        rig.RunToGame(seconds: 60);

        Assert.Empty(rig.ErrorFiles());
        builds.AssertInstalled(rig.DataPath, "v2");
    }

    [Fact]
    public void With_one_mirror_dead_and_one_alive_the_patch_comes_from_the_live_one()
    {
        using var cdn = TestHttpServer.Start(builds.CdnRoot("v2"));
        string dead;
        using (var gone = TestHttpServer.Start())
        {
            dead = gone.BaseUrl + "/" + ConstValue.RESOURCE_SERVER_PATH + "/";
        }

        MirroredRequest.DeadMirror = dead;
        using var rig = new FlowRig(builds.AppPackage, cdn.BaseUrl + "/", cdn.BaseUrl + "/", versionRequest: typeof(MirroredRequest));
        var events = rig.StartFlow();
        rig.RunToGame(seconds: 60);

        Assert.Empty(rig.ErrorFiles());
        Assert.DoesNotContain(events.Events, e => e.Op == OperationType.HasError);
        Assert.Equal([dead, GameResUpdate.ResourceBaseURL], ResPatchManager.DOWNLOAD_URLs!);
        Assert.NotEmpty(cdn.RequestsTo(ARCHIVE));
        builds.AssertInstalled(rig.DataPath, "v2");
    }

    // Runs until the flow asks with this operation, and returns the question.
    private static (ResourcesPacker.StateMachines.ResPatchStateType State, OperationType Op, EventParameter P1, EventParameter P2, EventParameter P3) Answer(FlowRig rig, EventRecorder events, OperationType op)
    {
        rig.Host.RunUntil(() => events.Events.Any(e => e.Op == op && e.P2.ValueType == ParameterType.ActionType), TimeSpan.FromSeconds(60), "no " + op);
        return events.Events.Last(e => e.Op == op);
    }

    // The data folder's files and their bytes, logs aside.
    private static Dictionary<string, string> DataFiles(FlowRig rig) => Directory.EnumerateFiles(rig.DataPath, "*", SearchOption.AllDirectories)
        .Where(f => !f.EndsWith(".log", StringComparison.Ordinal))
        .ToDictionary(f => Path.GetRelativePath(rig.DataPath, f), Hash, StringComparer.Ordinal);

    private static string Hash(string file) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file)));

    /// <summary>The launcher's version request, offering a dead mirror before the live CDN.</summary>
    private sealed class MirroredRequest : IResPatchWebRequest
    {
        private readonly GameResUpdate m_inner = new();

        public static string? DeadMirror { get; set; }

        public float Progress => m_inner.Progress;

        public bool IsDone => m_inner.IsDone;

        public string? ErrorMsg
        {
            get => m_inner.ErrorMsg;
            set => m_inner.ErrorMsg = value;
        }

        public ResPatchResponseType ResponseType => m_inner.ResponseType;

        public string? UpgradeAppURL => m_inner.UpgradeAppURL;

        public string[]? UpgradeResURLs => [DeadMirror!, .. m_inner.UpgradeResURLs ?? []];

        public byte[]? RemoteResPatchCatalogData => m_inner.RemoteResPatchCatalogData;

        public ResPatchCatalog? RemoteResPatchCatalog => m_inner.RemoteResPatchCatalog;

        public List<DownloadFileInfo>? OtherDownloadFileInfos => m_inner.OtherDownloadFileInfos;

        public void SetLocalVersionInfo(string appVersion, string resVersion, int resVersionNum, string? sceneVersion)
            => m_inner.SetLocalVersionInfo(appVersion, resVersion, resVersionNum, sceneVersion);

        public void SendRequest() => m_inner.SendRequest();

        public void OnUpdate(float deltaTime) => m_inner.OnUpdate(deltaTime);

        public void Dispose() => m_inner.Dispose();
    }
}
