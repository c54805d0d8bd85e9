using System;
using System.IO;
using System.Linq;
using DevServer;
using Engine.Core;
using Engine.Logging;
using Brindle.Logic;
using Launcher.Tests.Fixtures;
using Packer.Build;
using Packer.Code;
using Packer.Description;
using ResourcesPacker.Interfaces;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;

namespace Launcher.Tests.Logic;

// The whole patch run with the launcher's own hooks: the v1 app patches itself from a v2 CDN on the dev
// server, enters the game, and the game that runs is the v2 code that came with the patch.
public sealed class HotUpdateCodeTests
{
    [Fact]
    public void A_patched_install_enters_the_game_with_the_code_of_the_patch()
    {
        using var world = PatchUntil(DemoBuildFixture.AppPackage, DemoBuildFixture.CdnRoot, "GamePlay: creation entry, code 2");
        Assert.True(world.Logged("GamePlay: creation entry, code 2"));
        Assert.False(world.Logged("GamePlay: creation entry, code 1"));
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void Code_on_the_CDN_signed_by_another_key_is_refused_and_not_run()
    {
        // A CDN whose whole build (catalog, hashes, bundles) is consistent, but whose code another key signed.
        var root = Path.Combine(Path.GetTempPath(), "launcher-foreign-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            var foreignKey = Path.Combine(root, "foreign.pem");
            CodeSigner.EnsureDevelopmentKey(foreignKey);
            var cdn = PackBuilder.Build(
                PackDescription.Load(Path.Combine(GameBuild.RepoRoot, "content", "pack.v2.json")),
                new BuildOptions { OutputRoot = Path.Combine(root, "out"), Targets = BuildTargets.Cdn, SigningKeyPath = foreignKey });
            var refused = "code module " + GameStartup.MetadataPath(GameStartup.MetadataModules[0]) + " failed its signature check";
            using var world = PatchUntil(DemoBuildFixture.AppPackage, Path.GetFullPath(Path.Combine(cdn.CdnFolder!, "..", "..")), refused);
            Assert.True(world.Log.Contains(LogLevel.Exception, refused));
            world.Host.Step(10);
            Assert.DoesNotContain(world.Log.Messages(LogLevel.Information), l => l.StartsWith("GamePlay:", StringComparison.Ordinal));
            Assert.Null(world.Code.FindModule("GamePlay"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // Runs the patch flow of the app against a CDN folder on the dev server until a line is logged.
    private static GameWorld PatchUntil(string appPackage, string cdnRoot, string until)
    {
        using var server = DevServerHost.Start(new DevServerOptions
        {
            CdnRoot = cdnRoot,
            SettingsFile = Path.Combine(GameBuild.RepoRoot, "content", "setting.json"),
        });
        foreach (var hook in new[] { ResPatchHookRegistry.ENTER_GAME_TYPE_NAME, ResPatchHookRegistry.WEB_REQUEST_TYPE_NAME, ResPatchHookRegistry.PARAMETERS_PROVIDER_TYPE_NAME })
        {
            ResPatchHookRegistry.Unregister(hook);
        }

        var world = new GameWorld(appPackage, null);
        try
        {
            // Every question of the flow (the download size) is confirmed.
            var main = world.StartPatchFlow(server.BaseUrl);
            world.Host.RunUntil(() => world.Logged(until) || world.Log.Contains(LogLevel.Exception, until), TimeSpan.FromSeconds(60));
            Assert.True(main.IsDestroyed);
            return world;
        }
        catch
        {
            world.Dispose();
            throw;
        }
        finally
        {
            ResPatchManager.DestroyInstance();
            ResPatchManager.DOWNLOAD_URLs = null;
            ResPatchEventSystem.DestroyInstance();
            ResourcesPacker.Logger.Logger.Dispose();
        }
    }
}
