/*
 * Follows a start-up to the running game and checks what it leaves behind: the scenes, the proxy,
 * the loaded modules and the log lines beginning with "game:". Started gives a test a version 1
 * game that has already logged its start, and the test then clears the log or adds objects before
 * it looks. Module order is observed through the process-wide AssemblyLoad event, which the
 * constructor subscribes to and Dispose leaves.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using Brindle;
using Brindle.Logic;
using Engine.Core;
using Engine.Logging;
using Launcher.Tests.Fixtures;
using ResourcesPacker.Interfaces;
using EngineObject = Engine.Core.Object;

namespace Launcher.Tests.Logic;

public sealed class GameStartupTests : IDisposable
{
    /// <summary>
    /// Names in load order, repeats included, so a module loaded twice would also break the order
    /// check. xUnit creates a new instance for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> m_loadedModules = new();

    public GameStartupTests() => AppDomain.CurrentDomain.AssemblyLoad += OnAssemblyLoad;

    /// <summary>
    /// The event outlives the test. A handler left on it would keep this instance alive and go on
    /// recording the loads of later tests.
    /// </summary>
    public void Dispose() => AppDomain.CurrentDomain.AssemblyLoad -= OnAssemblyLoad;

    [Fact]
    public void Entering_replaces_the_launch_and_patch_scenes_with_the_login_scene_and_starts_the_game()
    {
        using var world = new GameWorld();
        var launch = new GameObject("LaunchRoot");
        var patchScene = world.Host.Runtime.Scenes.CreateScene("ResPatchScene");
        var patch = new GameObject("PatchView", patchScene);

        // Goes through the registry by type name instead of calling EnterGameImpl directly, so the
        // test also fails if the name does not resolve or the type is not an IEnterGame.
        var hook = (IEnterGame)Activator.CreateInstance(ResPatchHookRegistry.Resolve(ResPatchHookRegistry.ENTER_GAME_TYPE_NAME)!)!;
        hook.EnterGame();
        world.Host.RunUntil(() => world.Logged("game:Start"), TimeSpan.FromSeconds(10));

        Assert.True(launch.IsDestroyed);
        Assert.True(patch.IsDestroyed);
        Assert.Equal("LoginScene", world.Host.Runtime.Scenes.ActiveScene.Name);
        var startup = EngineObject.FindFirstObjectByType<GameStartup>()!;
        Assert.True(startup.GameObject.SurvivesSceneLoad);
        Assert.Equal("GamePlay", startup.gameAss!.Name);
        Assert.NotNull(startup.AppProxy);

        // Every image is checked and its result named; protocol before game; bridges before the creation entry.
        foreach (var name in GameStartup.MetadataModules)
        {
            // The number after "ret:" in the check line must be the image's length in bytes, which
            // ImageLength reads again from the same asset.
            Assert.Contains(world.Log.Messages(LogLevel.Information), l => l.EndsWith(":LoadMetadataForAOTAssembly Check :" + name + ". ret:" + ImageLength(world, name), StringComparison.Ordinal));
            Assert.Contains(world.Log.Messages(LogLevel.Information), l => l.EndsWith(":LoadMetadataForAOTAssembly:" + name + ". ret:OK", StringComparison.Ordinal));
        }

        Assert.Equal(new[] { "GameProto", "GamePlay" }, m_loadedModules);
        Assert.True(world.Logged("game:Awake v1 proto v1"));
        Assert.True(world.Logged("game:bridges True True True"));
        Assert.True(world.Logged("game:hello hello v1"));
        Assert.DoesNotContain(world.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void The_eight_entries_get_their_callbacks_in_the_engine_order_with_their_booleans()
    {
        using var world = Started();
        // How many physics steps a frame runs depends on the time left over from the start-up's
        // frames, so the engine's own count in the same frame is the expected one.
        var counter = new GameObject("FixedStepCounter").AddComponent<FixedStepCounter>();
        world.Log.Clear();
        world.Host.Step(0.05f);
        // Rules out a count of zero, with which the next check would pass without a single
        // FixedUpdate. With a count of 2 the expected lines are FixedUpdate twice, then Update,
        // then LateUpdate.
        Assert.InRange(counter.Count, 2, 3);
        Assert.Equal([.. Enumerable.Repeat("game:FixedUpdate", counter.Count), "game:Update", "game:LateUpdate"], GameLines(world));

        world.Log.Clear();
        // No frame is stepped between these calls and the check, so the callbacks must run inside
        // the Send calls themselves.
        world.Host.Runtime.Loop.SendFocus(false);
        world.Host.Runtime.Loop.SendPause(true);
        world.Host.Runtime.Loop.SendFocus(true);
        world.Host.Runtime.Loop.SendPause(false);
        Assert.Equal(new[] { "game:OnApplicationFocus False", "game:OnApplicationPause True", "game:OnApplicationFocus True", "game:OnApplicationPause False" }, GameLines(world));

        world.Log.Clear();
        EngineObject.DestroyImmediate(GameAppProxy.Instance!.GameObject);
        Assert.Equal(new[] { "game:OnDestroy" }, GameLines(world));
    }

    [Fact]
    public void A_second_start_up_reuses_the_modules_and_the_proxy()
    {
        using var world = Started();
        var modules = world.Code.Modules.Count;
        new GameObject("SecondStartup").AddComponent<GameStartup>();
        // A second "game:Start" cannot be the signal here, as the first is already in the log; the
        // wait is for both start-ups to hold a proxy.
        world.Host.RunUntil(() => All<GameStartup>().Count == 2 && All<GameStartup>().All(x => x.AppProxy is not null), TimeSpan.FromSeconds(10));
        world.Host.Step(2);

        Assert.Single(All<GameAppProxy>());
        Assert.Equal(1, world.CountLogged("game:Awake v1 proto v1"));
        Assert.Equal(modules, world.Code.Modules.Count);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void After_a_patch_the_game_runs_the_code_of_version_2()
    {
        using var world = new GameWorld(patchedToV2: true);
        EnterGame.Enter();
        world.Host.RunUntil(() => world.Logged("game:Start"), TimeSpan.FromSeconds(10));
        Assert.True(world.Logged("game:Awake v2 proto v2"));
        Assert.True(world.Logged("game:hello hello v2"));
        Assert.False(world.Logged("game:Awake v1 proto v1"));
    }

    [Fact]
    public void Entering_without_an_asset_configuration_logs_it_once_and_later_loads_fail_quietly()
    {
        // Static state left by an earlier test could supply an asset manager, and then the missing
        // configuration would not show.
        GameWorld.ResetStatics();
        using var host = new Engine.Hosting.HeadlessHost();
        var log = new CapturingLogSink();
        host.Runtime.Log.AddSink(log);
        new EnterGameImpl().EnterGame();
        host.Step(3);

        // No asset manager means no request at all: the task ends without calling back or throwing.
        var calls = 0;
        Brindle.ResourcesMgr.ResourcesManager.Instance.LoadAssetAsync(typeof(Engine.Assets.TextAsset), "Assets/Texts/hello.txt", (_, _) => calls++);
        host.Step(3);
        Assert.Equal(0, calls);
        // A single entry covers both steps: entering logged the exception, and the later load
        // added none.
        var logged = Assert.Single(log.Entries, e => e.Level == LogLevel.Exception);
        Assert.IsType<System.IO.FileNotFoundException>(logged.Exception);
        GameWorld.ResetStatics();
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it.
    /// </summary>
    private static GameWorld Started()
    {
        var world = new GameWorld();
        EnterGameImpl.Enter();
        world.Host.RunUntil(() => world.Logged("game:Start"), TimeSpan.FromSeconds(10));
        return world;
    }

    /// <summary>
    /// Counting needs every instance, not the first one found. The persistent scene is searched
    /// too, since objects that survive scene loads would be missed in the loaded scenes alone. The
    /// results of all roots gather in one list.
    /// </summary>
    private static List<T> All<T>() where T : Component
    {
        var found = new List<T>();
        var scenes = Engine.Hosting.EngineRuntime.Current.Scenes;
        foreach (var scene in scenes.LoadedScenes.Append(scenes.PersistentScene))
        {
            foreach (var root in scene.Roots)
            {
                root.GetComponentsInChildren(found, includeInactive: true);
            }
        }

        return found;
    }

    /// <summary>
    /// Lives in the same loop as the game's proxy, so both see the same number of physics steps in
    /// a frame.
    /// </summary>
    private sealed class FixedStepCounter : Component
    {
        public int Count { get; private set; }

        protected override void FixedUpdate() => Count++;
    }

    private static string[] GameLines(GameWorld world)
        => world.Log.Messages(LogLevel.Information).Where(l => l.StartsWith("game:", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Needs a started world, because the load goes through the shared ResourcesManager; an image
    /// that cannot be loaded fails the test here.
    /// </summary>
    private static int ImageLength(GameWorld world, string module)
        => ((Engine.Assets.TextAsset)Brindle.ResourcesMgr.ResourcesManager.Instance.LoadAssetImmediately(typeof(Engine.Assets.TextAsset), GameStartup.MetadataPath(module), null)!).Bytes.Length;

    private void OnAssemblyLoad(object? sender, AssemblyLoadEventArgs args)
    {
        var name = args.LoadedAssembly.GetName().Name;
        // Other assemblies may load during a test, so only the two game modules are recorded; a
        // null name matches neither.
        if (name is "GameProto" or "GamePlay")
        {
            m_loadedModules.Add(name);
        }
    }
}
