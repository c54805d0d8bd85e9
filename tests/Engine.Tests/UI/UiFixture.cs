using System;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless engine with one canvas, a recording renderer and a scripted pointer.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720, Vector2? reference = null, float match = 0.5f)
    {
        Host = new HeadlessHost();
        Renderer = new HeadlessRenderer(width, height);
        Pointer = new ManualPointerInput();
        Ui = UISystem.For(Host.Runtime);
        Ui.UseRenderer(Renderer);
        Ui.UsePointer(Pointer);
        Ui.Events.DragThreshold = 5f;
        Canvas = NewCanvas("Canvas", reference ?? new Vector2(1280f, 720f), match);
    }

    public HeadlessHost Host { get; }

    public HeadlessRenderer Renderer { get; }

    public ManualPointerInput Pointer { get; }

    public UISystem Ui { get; }

    public Canvas Canvas { get; }

    public GameObject Root => Canvas.GameObject;

    public Canvas NewCanvas(string name, Vector2 reference, float match = 0.5f, int sortOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceResolution = reference;
        canvas.MatchWidthOrHeight = match;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A child rect with anchors, pivot, position and size.</summary>
    public static RectTransform Node(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.SetParent(parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A bottom-left anchored child at canvas position (x, y) with size (w, h).</summary>
    public static RectTransform Box(GameObject parent, string name, float x, float y, float w, float h) =>
        Node(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));

    public static Image AddImage(RectTransform rt, Color? color = null)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color ?? Color.White;
        return image;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Moves the pointer to a canvas point of the main canvas (y up) for the next frame.</summary>
    public void MoveTo(float canvasX, float canvasY)
    {
        var s = Canvas.ScaleFactor;
        Pointer.MoveTo(canvasX * s, Renderer.ScreenHeight - (canvasY * s));
    }

    public void Dispose() => Host.Dispose();
}
