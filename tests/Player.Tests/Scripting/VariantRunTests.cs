using System;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using Engine.Testing;
using ResourcesPacker.Datas;

namespace Player.Tests.Scripting;

/// <summary>
/// The scripted run headless from a fresh install of version 1, with version 2 on a test server that the
/// settings answer or the server's faults turn aside: review mode and hot update off enter the game
/// unpatched; a settings server or a CDN that fails first is retried through to the patched game;
/// code signed by another key is downloaded and refused, and the game is not entered; a child package
/// downloaded from the game is paused and resumed where it stopped.
/// </summary>
[Trait(TestCategory.NAME, TestCategory.SERVER)]
public sealed class VariantRunTests(VariantBuilds builds) : IClassFixture<VariantBuilds>
{
    private const string CATALOG_PATH = "/" + ConstValue.RESOURCE_SERVER_PATH + "//" + ConstValue.CATALOG_FILE_NAME;

    [Theory]
    [InlineData("review")]
    [InlineData("hot-update-off")]
    [InlineData("settings-down-then-up")]
    [InlineData("cdn-down-then-up")]
    [InlineData("code-signed-by-another-key")]
    [InlineData("child-package-paused-and-resumed")]
    public void Each_variant_plays_to_its_expected_end(string variant)
    {
        var bench = builds.Bench;
        var cdn = variant == "code-signed-by-another-key" ? builds.OtherKey.CdnFolder : bench.CdnFolder;
        using var server = TestHttpServer.Start(cdn);
        server.AddText("/setting", Settings(variant));
        switch (variant)
        {
            case "settings-down-then-up":
                server.AddFault("/setting", TestFault.ResetAfter(0), TestFault.Status(503));
                break;
            case "child-package-paused-and-resumed":
                // The backgrounds come slowly enough to be paused half-way.
                foreach (var volume in Directory.GetFiles(Path.Combine(cdn, ConstValue.RESOURCE_SERVER_PATH, "packages"), "art_*"))
                {
                    server.SetStandingFault($"/{ConstValue.RESOURCE_SERVER_PATH}//packages/{Path.GetFileName(volume)}", TestFault.Drip(48 * 1024));
                }

                break;
            case "cdn-down-then-up":
                server.AddFault(CATALOG_PATH, TestFault.Status(503), TestFault.Status(503), TestFault.Status(503), TestFault.Status(503));
                break;
        }

        string[] script = variant switch
        {
            "review" or "hot-update-off" => [.. PlayerScripts.SeeGame(1)],
            "code-signed-by-another-key" => ["wait UIRoot/RootCanvas", "frames 120", "absent GameRoot"],
            "child-package-paused-and-resumed" =>
            [
                .. PlayerScripts.SeeGame(2),
                "click Menu/MoreContent",
                "click Package1/Download",
                "wait Package1/State Downloading",
                "frames 30",
                "click Package1/Pause",
                "expect Package1/State Paused at",
                "expect Package1/Download Resume",
                "frames 60",
                "click Package1/Download",
                "wait Package1/State Installed",
            ],
            _ => [.. PlayerScripts.SeeGame(2)],
        };
        var device = Path.Combine(bench.Root, "device-" + variant);
        var run = bench.Play(script, device: device, extra: ["--server", server.BaseUrl + "/"]);
        var why = run + "\nrequests: " + string.Join(", ", server.Requests.Select(r => $"{r.Path} {r.Fault?.Kind}"));
        Assert.True(run.ExitCode == 0, why);
        switch (variant)
        {
            case "review":
            case "hot-update-off":
                // Straight into the shipped game: no question, nothing downloaded.
                Assert.True(run.GameCreated, why);
                Assert.Empty(run.Questions);
                Assert.DoesNotContain("DownloadPatchResState", run.PatchStates);
                Assert.DoesNotContain(server.Requests, r => r.Path.Contains("/packages/", StringComparison.Ordinal));
                break;
            case "settings-down-then-up":
                // The popup was answered with retry (twice) before the patch question.
                Assert.Equal(3, server.RequestsTo("/setting").Count);
                Assert.True(run.Answered >= 3, why);
                Assert.True(run.GameCreated, why);
                break;
            case "cdn-down-then-up":
                Assert.Contains(run.Questions, q => q.StartsWith("HasError:", StringComparison.Ordinal));
                Assert.Contains(run.Questions, q => q.StartsWith("DownloadUpdateRes:", StringComparison.Ordinal));
                Assert.Equal(0, server.PendingFaults(CATALOG_PATH));
                Assert.True(run.GameCreated, why);
                break;
            case "child-package-paused-and-resumed":
                // The resumed download asked for the rest of a volume, not for all of it again.
                var art = server.Requests.Where(r => r.Path.Contains("/packages/art_", StringComparison.Ordinal)).ToList();
                Assert.Contains(art, r => r.Header("Range") is { } range && !range.StartsWith("bytes=0-", StringComparison.Ordinal));
                break;
            case "code-signed-by-another-key":
                // The patch itself is sound and lands; its code does not run.
                Assert.Equal("StartGameState", run.LastPatchState);
                Assert.False(run.GameCreated, why);
                Assert.Contains("failed its signature check", run.Stdout + run.Stderr, StringComparison.Ordinal);
                break;
        }
    }

    // The demo's settings answer, turned by the variant.
    private static string Settings(string variant)
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(ScriptedRunBench.ContentFolder, "setting.json")))!.AsObject();
        if (variant == "review")
        {
            json["in_review"] = "1";
        }

        if (variant == "hot-update-off")
        {
            var extra = json["login_extra"]!.GetValue<string>();
            Assert.Contains("is_hotupdate_on&quot;:true", extra, StringComparison.Ordinal);
            json["login_extra"] = extra.Replace("is_hotupdate_on&quot;:true", "is_hotupdate_on&quot;:false", StringComparison.Ordinal);
        }

        return json.ToJsonString();
    }
}
