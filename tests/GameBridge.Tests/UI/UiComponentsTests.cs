/*
 * Runs UI components on a headless engine with no window or real mouse. The constructor wires a
 * renderer and a hand-driven pointer into the UI system before the canvas exists, and the tests
 * that need a rectangle get it from Box. Nothing happens between calls until the host is stepped,
 * so tests change state, step, and then read meshes, events or alpha. Disposing the host ends each
 * test's runtime.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using GameBridge.UI;
using GameBridge.UI.Camera;

namespace GameBridge.Tests.UI;

public sealed class UiComponentsTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly ManualPointerInput m_pointer = new();
    private readonly GameObject m_canvas;

    public UiComponentsTests()
    {
        var ui = UISystem.For(m_host.Runtime);
        ui.UseRenderer(new HeadlessRenderer(1280, 720));
        ui.UsePointer(m_pointer);
        m_canvas = new GameObject("Canvas");
        // Matches the renderer's size, so Box coordinates and pointer pixels share one scale.
        m_canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280, 720);
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Anchors and pivot at zero make x and y the offset of the box's own corner from the canvas's
    /// corner.
    /// </summary>
    private RectTransform Box(string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.SetParent(m_canvas);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchorsAndPivot(Vector2.Zero);
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    [Fact]
    public void FlipImage_mirrors_its_vertices_about_the_rectangles_centre_and_rebuilds_when_a_flag_changes()
    {
        var image = Box("Flip", 100, 100, 200, 50).GameObject.AddComponent<FlipImage>();
        m_host.Step();
        // Copied to an array now, because a lazy query would read the vertices after the flip.
        var plain = image.Mesh.Vertices.Select(v => v.Position).ToArray();
        var centre = image.LastRect.Min + (image.LastRect.Size * 0.5f);

        image.FlipHorizontal = true;
        m_host.Step();
        // A mirrored x is 2c - x: with a centre at 200, 100 becomes 300 and y stays.
        Assert.Equal(plain.Select(p => new Vector2((2 * centre.X) - p.X, p.Y)), image.Mesh.Vertices.Select(v => v.Position));

        image.FlipVertical = true;
        m_host.Step();
        // Compared with the unflipped vertices, so both flags must act together.
        Assert.Equal(plain.Select(p => (2 * centre) - p), image.Mesh.Vertices.Select(v => v.Position));
    }

    [Fact]
    public void Empty4Raycast_draws_nothing_but_catches_the_pointer_and_PointerListener_hands_on_each_event()
    {
        var rt = Box("Hit", 0, 0, 300, 300);
        var graphic = rt.GameObject.AddComponent<Empty4Raycast>();
        var listener = rt.GameObject.AddComponent<PointerListener>();
        var events = new List<string>();
        listener.onPointerEnter = _ => events.Add("enter");
        listener.onPointerDown = _ => events.Add("down");
        listener.onPointerUp = _ => events.Add("up");
        listener.onPointerClick = _ => events.Add("click");
        m_host.Step();
        Assert.Equal(0, graphic.Mesh.VertexCount);

        // The pointer counts y from the top and the canvas from the bottom, so 620 here is 100 up,
        // inside the box.
        m_pointer.MoveTo(100, 720 - 100);
        m_host.Step();
        m_pointer.Press();
        m_host.Step();
        m_pointer.Release();
        m_host.Step();
        Assert.Equal(["enter", "down", "up", "click"], events);
    }

    [Fact]
    public void DOFade_fades_a_group_from_its_start_value_and_is_tagged_with_it()
    {
        var group = Box("Group", 0, 0, 10, 10).GameObject.AddComponent<CanvasGroup>();
        var tween = TweenModuleUIEx.DOFade(group, 0f, 1f, 1f);
        Assert.Same(group, tween.Target);
        // Holds before any step: the start value is applied by the call itself.
        Assert.Equal(0f, group.Alpha);
        // At 60 steps a second this is 1.5 seconds, past the one-second fade.
        m_host.Step(90);
        Assert.Equal(1f, group.Alpha);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void The_camera_config_has_its_default_offset_and_direction()
    {
        var config = new GameObject("Camera").AddComponent<PlayerCameraConfig>();
        Assert.Equal((new Vector3(0, 2.12f, -2.96f), new Vector3(0, -1, 1)), (config.offset, config.foward));
    }
}
