/*
 * Checks GameAppProxy on a bare headless engine: InitMethod binds a type's static entries, and
 * stepping the host makes the proxy forward frames to them. Binding and instance are reached
 * through statics, so these are reset before each host is made and again on disposal.
 */
using System;
using Brindle.Logic;
using Engine.Hosting;
using Launcher.Tests.Fixtures;

namespace Launcher.Tests.Logic;

public sealed class GameAppProxyTests : IDisposable
{
    private readonly HeadlessHost m_host;

    public GameAppProxyTests()
    {
        GameWorld.ResetStatics();
        m_host = new HeadlessHost();
    }

    public void Dispose()
    {
        GameWorld.ResetStatics();
        m_host.Dispose();
    }

    [Fact]
    public void Forwarding_the_frame_callbacks_allocates_nothing()
    {
        GameAppProxy.InitMethod(typeof(QuietApp));
        Assert.NotNull(GameAppProxy.Instance);
        // Warm-up frames get one-time work done before the allocation counter is read.
        m_host.Step(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        m_host.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 10 warm-up frames plus 100 measured ones make 110, which also proves that the zero above
        // did not come from an idle proxy.
        Assert.Equal(110, QuietApp.Updates);
    }

    [Fact]
    public void A_type_missing_an_entry_binds_nothing_and_an_unbound_proxy_forwards_nothing()
    {
        Assert.Throws<MissingMethodException>(() => GameAppProxy.InitMethod(typeof(string)));
        Assert.False(GameAppProxy.IsBound);
        // The proxy exists although binding threw, so the frames and the focus event do reach it.
        var proxy = GameAppProxy.Instance!;
        m_host.Step(3);
        m_host.Runtime.Loop.SendFocus(false);
        Assert.False(proxy.IsDestroyed);
    }

    // Entry points that do no work of their own, so only the proxy's forwarding is measured.
    public static class QuietApp
    {
        public static int Updates { get; private set; }

        public static void Awake() => Updates = 0;

        public static void Start()
        {
        }

        public static void Update() => Updates++;

        public static void FixedUpdate()
        {
        }

        public static void LateUpdate()
        {
        }

        public static void OnDestroy()
        {
        }

        public static void OnApplicationFocus(bool hasFocus)
        {
        }

        public static void OnApplicationPause(bool paused)
        {
        }
    }
}
