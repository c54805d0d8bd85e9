using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine.Testing;
using ResourcesPacker.Datas;
using ResourcesPacker.Managers;
using ResourcesPacker.Tests.Download;
using ResourcesPacker.Utilities;
using Xunit;

namespace ResourcesPacker.Tests.Flow;

/// <summary>
/// The v1 app patched from a CDN whose v2 catalog is hostile: paths that escape, sizes that lie, paths that repeat,
/// an archive that is a bomb. Whatever way the flow ends, nothing beside the writable folder and the cache is
/// written or deleted, and nothing half-extracted is installed.
/// </summary>
public sealed class HostileCatalogTests(DemoBuilds builds) : IClassFixture<DemoBuilds>
{
    private const string CATALOG_PATH = "vessarores/android//res_patch_catalog.bin";

    // Why, the change to v2's catalog (an added base-package file unless named), and how the flow ends: "game",
    // "dialog" (the download-failure question) or "halt" (the error file). A file path that leaves the data folder
    // is skipped by the download and the check alike, so the rest of the patch goes on to the game.
    public static TheoryData<string, string, string> Cases => new()
    {
        { "a file path climbing out with ..", "../../escape-{0}.ab", "game" },
        { "a rooted file path", "{1}/escape-{0}.ab", "game" },
        { "a file path with backslashes", "a\\..\\..\\..\\escape-{0}.ab", "game" },
        { "a file path with a NUL", "bundles/escape-{0}\0.ab", "game" },
        { "an archive path climbing out of the staging folder", "archive:../../escape-{0}.zip", "dialog" },
        { "a path listed twice", "repeat", "game" },
        { "an archive size larger than served (its CRC-32 is right)", "larger", "game" },
        { "an archive size smaller than served", "smaller", "dialog" },
        { "an archive that expands past its declared size", "bomb", "halt" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_catalog_touches_nothing_outside_the_writable_folder_and_the_cache(string why, string change, string ending)
    {
        var token = Guid.NewGuid().ToString("N")[..10];
        using var outside = new TempSandbox();
        // The device folder sits in a folder of the test's own, so the decoy above it goes with the test.
        using var above = new TempSandbox("vessaro-hostile");
        using var cdn = TestHttpServer.Start(builds.CdnRoot("v2"));
        using var rig = new FlowRig(builds.AppPackage, cdn.BaseUrl + "/", cdn.BaseUrl + "/", sandboxRoot: Path.Combine(above.Root, "device"));
        var catalog = ResPatchCatalog.FromBytes(File.ReadAllBytes(builds.CatalogFile("v2")));
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, change, token, outside.Root);

        // Where an escaping path would land, a file that must stay as it is.
        var sentinels = new List<string>
        {
            Path.Combine(rig.Host.SandboxRoot, "escape-" + token + ".ab"),
            Path.Combine(rig.Host.SandboxRoot, "escape-" + token + ".zip"),
            Path.Combine(Path.GetDirectoryName(rig.Host.SandboxRoot)!, "escape-" + token + ".ab"),
            Path.Combine(outside.Root, "escape-" + token + ".ab"),
        };
        foreach (var sentinel in sentinels)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(sentinel)!);
            File.WriteAllBytes(sentinel, [7, 7, 7]);
        }

        var archive = catalog.ResPkgInfoList!.Single(p => p.TagIndex == 0);
        switch (change)
        {
            case "repeat":
                var first = catalog.ResInfoList![0];
                catalog.ResInfoList.Add(new ResInfo { FilePath = first.FilePath, Size = first.Size, MD5 = "0123", Hash = first.Hash + 1 });
                archive.ResInfoIndexList!.Add(catalog.ResInfoList.Count - 1);
                break;
            case "larger":
                archive.ResPkgVolumeInfoList![0].Size += 1000;
                break;
            case "smaller":
                archive.ResPkgVolumeInfoList![0].Size -= 1000;
                break;
            case "bomb":
                var bomb = Path.Combine(outside.Root, "bomb.zip");
                Fixtures.WriteZip(bomb, ("bomb/zeros.bin", new byte[32 << 20]));
                var body = File.ReadAllBytes(bomb);
                cdn.AddBody("vessarores/android//packages/bomb.zip", body);
                archive.FilePath = "packages/bomb.zip";
                archive.ResPkgVolumeInfoList = null;
                archive.Size = (uint)body.Length;
                archive.Hash = DownloadHost.Crc(body);
                archive.RawSize = 4096;
                break;
            case { } archivePath when archivePath.StartsWith("archive:", StringComparison.Ordinal):
                archive.ResPkgVolumeInfoList![0].FilePath = path["archive:".Length..];
                break;
            default:
                var bytes = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };
                cdn.AddBody("vessarores/android/Total/" + path, bytes);
                catalog.ResInfoList!.Add(new ResInfo { FilePath = path, Size = (uint)bytes.Length, MD5 = "0123", Hash = DownloadHost.Crc(bytes) });
                archive.ResInfoIndexList!.Add(catalog.ResInfoList.Count - 1);
                break;
        }

        using (var transfer = new BinaryTransfer())
        {
            catalog.Serialize(transfer);
            cdn.AddBody(CATALOG_PATH, transfer.Buffer);
        }

        var before = DownloadHost.Listing(rig.Host.SandboxRoot).Keys.Where(k => !Mine(k)).ToList();
        var events = rig.StartFlow(autoAnswer: null);
        var confirmed = false;
        var timedOut = Record.Exception(() => rig.Host.RunUntil(
            () =>
            {
                // The size question is confirmed; the flow is watched until it ends one way or another.
                if (!confirmed && events.Events.FirstOrDefault(e => e.Op == OperationType.DownloadUpdateRes) is { P2.ValueType: ParameterType.ActionType } question)
                {
                    confirmed = true;
                    question.P2.AlterActionValue!(AlertResultType.Confirm);
                }

                return CountingEnterGame.Entered > 0 || rig.ErrorFiles().Length > 0 || events.Events.Any(e => e.Op == OperationType.HasError);
            },
            TimeSpan.FromSeconds(30)));
        Assert.True(timedOut is null, why + ": " + string.Join(" ", events.Transitions()) + " " + string.Join(" ", events.Events.Select(e => e.Op).Distinct()));

        var ended = CountingEnterGame.Entered > 0 ? "game" : rig.ErrorFiles().Length > 0 ? "halt" : "dialog";
        Assert.True(ending == ended, $"{why}: ended in {ended}; {string.Join(" | ", rig.ErrorFiles().Select(File.ReadAllText))} {string.Join(" | ", events.Events.Where(e => e.Op == OperationType.HasError).Select(e => e.P1.StringValue))}");
        foreach (var sentinel in sentinels)
        {
            Assert.Equal([7, 7, 7], File.ReadAllBytes(sentinel));
        }

        Assert.Equal(before, DownloadHost.Listing(rig.Host.SandboxRoot).Keys.Where(k => !Mine(k)).ToList());
        Assert.Equal(
            change == "bomb" ? ["bomb.zip", "escape-" + token + ".ab"] : ["escape-" + token + ".ab"],
            Directory.EnumerateFiles(outside.Root, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Archives are extracted as they land, so one may still be on its worker when the dialog opens; it ends
        // with every partial file published or removed.
        rig.Host.RunUntil(() => !Directory.EnumerateFiles(rig.DataPath, "*.unzip-part", SearchOption.AllDirectories).Any(), TimeSpan.FromSeconds(10), why + ": partial files stay");
        Assert.False(Directory.Exists(Path.Combine(rig.DataPath, "bomb")));
        Assert.False(File.Exists(Path.Combine(rig.DataPath, ConstValue.CATALOG_FILE_NAME)) && ended != "game");
        Assert.All(cdn.Requests, r => Assert.DoesNotContain("escape", r.Path, StringComparison.Ordinal));
    }

    // The writable folder and the cache are the flow's own; the sentinels are the test's.
    private static bool Mine(string relative) =>
        relative.StartsWith("data", StringComparison.Ordinal) || relative.StartsWith("cache", StringComparison.Ordinal) || relative.Contains("escape-", StringComparison.Ordinal);
}
