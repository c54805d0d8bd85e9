/*
 * Checks that SceneObjBase reports its creation and destruction through the static handlers of
 * SceneObjBridge, and copes when none are set.
 */
using System;
using System.Collections.Generic;
using Engine.Core;
using Engine.Hosting;
using GameBridge.SceneObjBridge;
using Bridge = GameBridge.SceneObjBridge.SceneObjBridge;

namespace GameBridge.Tests.SceneObjBridge;

public sealed class SceneObjBridgeTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose()
    {
        // The handlers are static and outlive the test. Clearing them first also means that
        // closing the host cannot reach them.
        Bridge.onSceneObjCreated = null;
        Bridge.onSceneObjDestroy = null;
        m_host.Dispose();
    }

    [Fact]
    public void Scene_objects_announce_creation_and_destruction_when_the_game_listens_and_are_silent_otherwise()
    {
        var silent = new GameObject("Silent").AddComponent<SceneObjBase>();
        Engine.Core.Object.Destroy(silent.GameObject);
        // Stepping before the handlers are set keeps the silent object's destruction out of the
        // list.
        m_host.Step();

        var events = new List<string>();
        Bridge.onSceneObjCreated = o => events.Add("created " + o.Id);
        Bridge.onSceneObjDestroy = o => events.Add("destroyed " + o.Id);
        var obj = new GameObject("Monster").AddComponent<SceneObjBase>();
        obj.Id = 7;
        Engine.Core.Object.Destroy(obj.GameObject);
        m_host.Step();

        // Creation is announced inside AddComponent, before Id is assigned, hence 0; destruction
        // sees the 7.
        Assert.Equal(["created 0", "destroyed 7"], events);
    }
}
