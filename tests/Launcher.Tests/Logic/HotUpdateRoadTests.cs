using System;
using System.IO;
using System.Linq;
using DevServer;
using Engine.Core;
using Engine.Logging;
using Launcher.Tests.Fixtures;
using ResourcesPacker.Interfaces;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;

namespace Launcher.Tests.Logic;

// The whole road with the launcher's own hooks: the v1 app patches itself from a v2 CDN on the dev
// server, enters the game, and the game that runs is the v2 code that came with the patch.
public sealed class HotUpdateRoadTests
{
    [Fact]
    public void A_patched_install_enters_the_game_with_the_code_of_the_patch()
    {
        using var server = DevServerHost.Start(new DevServerOptions
        {
            CdnRoot = DemoBuildFixture.CdnRoot,
            SettingsFile = Path.Combine(GameBuild.RepoRoot, "content", "setting.json"),
        });
        foreach (var hook in new[] { ResPatchHookRegistry.ENTER_GAME_TYPE_NAME, ResPatchHookRegistry.WEB_REQUEST_TYPE_NAME, ResPatchHookRegistry.PARAMETERS_PROVIDER_TYPE_NAME })
        {
            ResPatchHookRegistry.Unregister(hook);
        }

        using var world = new GameWorld(DemoBuildFixture.AppPackage, null);
        try
        {
            world.Host.Runtime.App.Settings[ResPatchMain.SETTING_HOST_KEY] = server.BaseUrl;
            world.Host.Runtime.App.Settings[Brindle.GameResUpdate.CDN_HOST_KEY] = server.BaseUrl;
            var main = new GameObject("Launch").AddComponent<ResPatchMain>();
            main.OnStart();
            ResPatchEventSystem.Instance!.RegisterEvent((_, _, _, question, _) =>
            {
                // Every question of the flow (the download size) is confirmed.
                if (question.ValueType == ParameterType.ActionType)
                {
                    question.AlterActionValue?.Invoke(AlertResultType.Confirm);
                }
            });

            world.RunUntil(() => world.Logged("GamePlay: creation entry, code 2") || world.Log.Contains(LogLevel.Exception, "signature"), 60);
            Assert.True(world.Logged("GamePlay: creation entry, code 2"));
            Assert.False(world.Logged("GamePlay: creation entry, code 1"));
            Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Exception);
            Assert.True(main.IsDestroyed);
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
