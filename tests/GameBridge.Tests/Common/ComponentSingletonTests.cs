/*
 * Checks how ComponentSingleton finds, creates, keeps and destroys its one instance, using three
 * private component types that differ in their attributes. Each type's instance is reached through
 * static members and so could leak from test to test, which is why the constructor and Dispose
 * both clear all three. Steps of the headless host let pending destruction take effect.
 */
using System;
using Engine.Core;
using Engine.Hosting;
using GameBridge.Common;

namespace GameBridge.Tests.Common;

public sealed class ComponentSingletonTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public ComponentSingletonTests()
    {
        Auto.ClearDestroy();
        Manual.ClearDestroy();
        Kept.ClearDestroy();
    }

    public void Dispose()
    {
        Auto.ClearDestroy();
        Manual.ClearDestroy();
        Kept.ClearDestroy();
        m_host.Dispose();
    }

    private sealed class Auto : ComponentSingleton<Auto>, ISingletonInit
    {
        public int Inits { get; private set; }

        public override void Init() => Inits++;
    }

    [AutoSingleton(false)]
    private sealed class Manual : ComponentSingleton<Manual>
    {
    }

    [DontDestroy]
    private sealed class Kept : ComponentSingleton<Kept>
    {
    }

    [Fact]
    public void A_missing_singleton_is_created_under_the_boot_object_once_and_initialised()
    {
        // Must exist before the first GetInstance, because the created object is expected to
        // become its child.
        var boot = new GameObject("BootObj");
        Assert.False(Auto.HasInstance());
        var first = Auto.GetInstance()!;

        Assert.Same(first, Auto.Instance);
        Assert.True(Auto.HasInstance());
        Assert.Equal("Auto", first.GameObject.Name);
        Assert.Same(boot, first.GameObject.Parent);
        Assert.Equal(1, first.Inits);
    }

    [Fact]
    public void One_placed_in_a_scene_is_the_instance_even_when_creation_is_switched_off()
    {
        var placed = new GameObject("Placed").AddComponent<Manual>();
        Assert.Same(placed, Manual.GetInstance());
        // Manual carries no DontDestroy, yet a placed instance is still expected to outlive scene
        // loads once it has been taken as the singleton.
        Assert.True(placed.GameObject.SurvivesSceneLoad);
    }

    [Fact]
    public void Creation_can_be_switched_off_and_a_created_one_can_be_kept_across_scene_loads()
    {
        Assert.Null(Manual.GetInstance());
        Assert.False(Manual.HasInstance());
        Assert.True(Kept.GetInstance()!.GameObject.SurvivesSceneLoad);
    }

    [Fact]
    public void A_second_component_of_the_same_type_destroys_its_own_object()
    {
        var first = Auto.GetInstance()!;
        var second = new GameObject("Second").AddComponent<Auto>();
        // The duplicate's object is checked only after a frame has run; the first instance must
        // keep its place.
        m_host.Step();
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, Auto.GetInstance());
    }

    [Fact]
    public void Destroying_clears_the_slot_and_removes_the_object()
    {
        var first = Auto.GetInstance()!;
        first.DestroySelf();
        // The slot is empty at once, while the object itself is checked as destroyed only after
        // the next step.
        Assert.False(Auto.HasInstance());
        m_host.Step();
        Assert.True(first.GameObject.IsDestroyed);

        var again = Auto.GetInstance()!;
        // Destroying the object through the engine, without DestroySelf, must empty the slot too.
        // The full name is needed because Object alone would also match System.Object.
        Engine.Core.Object.Destroy(again.GameObject);
        m_host.Step();
        Assert.False(Auto.HasInstance());
    }
}
