/*
 * Checks FrameTaskHost and the static coroutine bridge that runs iterators on one hidden host
 * object. Count records each iteration in m_steps and then yields, so the list shows how far a
 * task got; the headless host's Step moves the frames on.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Engine.Core;
using Engine.Hosting;
using GameBridge.CoroutineBridge;
using Bridge = GameBridge.CoroutineBridge.CoroutineBridge;

namespace GameBridge.Tests.CoroutineBridge;

public sealed class CoroutineBridgeTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly List<int> m_steps = new();

    public void Dispose() => m_host.Dispose();

    private IEnumerator Count(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            m_steps.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void AddFrameTaskHost_adds_one_host_and_answers_null_for_no_object()
    {
        var go = new GameObject("Owner");
        var host = FrameTaskHost.AddFrameTaskHost(go);
        Assert.NotNull(host);
        Assert.Same(host, FrameTaskHost.AddFrameTaskHost(go));
        Assert.Single(go.GetComponents<FrameTaskHost>());
        Assert.Null(FrameTaskHost.AddFrameTaskHost(null));
    }

    [Fact]
    public void Tasks_run_on_one_hidden_host_that_survives_scene_loads_and_can_be_stopped()
    {
        var task = Bridge.StartFrameTask(Count(10));
        // Starting a task runs it at once up to its first yield, so 0 is there before any step.
        // The two steps below add 1 and 2.
        Assert.Equal([0], m_steps);
        var host = Bridge.Host;
        Assert.True(host.GameObject.IsHidden);
        Assert.True(host.GameObject.SurvivesSceneLoad);

        m_host.Step(2);
        Assert.Equal([0, 1, 2], m_steps);
        Bridge.StopFrameTask(task);
        m_host.Step(2);
        Assert.Equal(3, m_steps.Count);

        Bridge.StartFrameTask(Count(10));
        Bridge.StopAllFrameTasks();
        m_host.Step(2);
        // The fourth entry is the 0 the second task added when it started; StopAllFrameTasks came
        // before any further step.
        Assert.Equal(4, m_steps.Count);
        Assert.Same(host, Bridge.Host);
    }
}
