using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The UI of one engine runtime: reads the pointer in the input phase, lays out every root canvas
/// before rendering and draws them (lowest sort order first) in the render phase.
/// </summary>
public sealed class UISystem
{
    /// <summary>Pixels one wheel notch scrolls.</summary>
    public const float WHEEL_PIXELS_PER_NOTCH = 40f;

    /// <summary>
    /// Weak keys let a runtime be collected together with its UI, although the UI refers back to
    /// the runtime.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineRuntime, UISystem> s_systems = new();

    private readonly List<Canvas> m_canvases = new();
    private readonly List<Canvas> m_sorted = new();
    /// <summary>
    /// Filled by OnLayout and read by OnRender; the order is the drawing order.
    /// </summary>
    private readonly List<DrawItem> m_items = new();
    private readonly List<Graphic> m_raycastTargets = new();
    /// <summary>
    /// Graphics whose Prepare returned true and that still need CompletePrepare in this layout.
    /// </summary>
    private readonly List<Graphic> m_deferred = new();
    private readonly UIRenderContext m_context = new();

    private UISystem(EngineRuntime runtime)
    {
        Runtime = runtime;
        Events = new EventSystem(this);
        runtime.Loop.InputPhase += OnInput;
        runtime.Loop.BeforeRender += OnLayout;
        runtime.Loop.RenderPhase += OnRender;
    }

    public EngineRuntime Runtime { get; }

    public IRenderer Renderer { get; private set; } = new HeadlessRenderer();

    public IPointerInput Pointer { get; private set; } = new NoPointerInput();

    public EventSystem Events { get; }

    /// <summary>Colour the screen is cleared to before the canvases draw.</summary>
    public Color ClearColor { get; set; } = Color.FromBytes(24, 26, 32);

    public int ScreenWidth => Renderer.ScreenWidth;

    public int ScreenHeight => Renderer.ScreenHeight;

    public IReadOnlyList<Canvas> Canvases => m_canvases;

    internal List<Graphic> RaycastTargets => m_raycastTargets;

    /// <summary>The UI of a runtime, created on first use.</summary>
    public static UISystem For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // One system per runtime matters because the constructor subscribes to the loop; a second
        // one would handle each phase again.
        if (!s_systems.TryGetValue(runtime, out var system))
        {
            system = new UISystem(runtime);
            s_systems.Add(runtime, system);
        }

        return system;
    }

    /// <summary>
    /// Texts notice the swap at the next layout, since Prepare compares the measurer it is given
    /// with the one last used.
    /// </summary>
    public void UseRenderer(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        Renderer = renderer;
    }

    public void UsePointer(IPointerInput pointer)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        Pointer = pointer;
    }

    internal void Register(Canvas canvas)
    {
        // Registering twice has no effect; otherwise the canvas would be laid out and drawn twice.
        if (!m_canvases.Contains(canvas))
        {
            m_canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => m_canvases.Remove(canvas);

    private void OnInput()
    {
        Pointer.Poll();
        Events.Process(Pointer);
    }

    /// <summary>Computes every rectangle and the draw list; runs before rendering each frame.</summary>
    public void OnLayout()
    {
        m_items.Clear();
        m_raycastTargets.Clear();
        SortCanvases();
        for (var i = 0; i < m_sorted.Count; i++)
        {
            var canvas = m_sorted[i];
            canvas.UpdateForScreen(ScreenWidth, ScreenHeight);
            // A marker rather than a drawing: it makes OnRender switch to this canvas's scale
            // before the graphics that follow.
            m_items.Add(new DrawItem(DrawItemKind.BeginCanvas, null, 1f, null, canvas));
            Visit(canvas, canvas.GameObject, canvas.CanvasRect, 1f, null, true, true);
        }

        // Second pass, after all canvases are visited, so texts measure only once the characters
        // of the whole frame have been requested.
        for (var i = 0; i < m_deferred.Count; i++)
        {
            m_deferred[i].CompletePrepare();
        }

        m_deferred.Clear();
    }

    private void OnRender()
    {
        var renderer = Renderer;
        renderer.BeginFrame(ClearColor);
        Rect? currentClip = null;
        m_context.ScreenHeight = ScreenHeight;
        for (var i = 0; i < m_items.Count; i++)
        {
            var item = m_items[i];
            if (item.Kind == DrawItemKind.BeginCanvas)
            {
                m_context.Scale = item.Canvas!.ScaleFactor;
                continue;
            }

            var graphic = item.Graphic!;
            // A graphic may be destroyed between layout and rendering while still in the list.
            if (graphic.IsDestroyed)
            {
                continue;
            }

            // The clip is sent only when it changes, so neighbours under the same mask share one
            // call; a graphic without a clip resets it to null.
            if (currentClip != item.Clip)
            {
                currentClip = item.Clip;
                renderer.SetClip(currentClip is { } c ? m_context.ToScreen(c) : null);
            }

            graphic.Render(renderer, m_context, item.Alpha);
        }

        renderer.EndFrame();
    }

    /// <summary>
    /// Walks depth first, adding a parent before its children, so children draw on top and later
    /// siblings cover earlier ones. Alpha, clip and blocks are passed by value, so changes reach
    /// descendants but not siblings.
    /// </summary>
    private void Visit(Canvas canvas, GameObject go, Rect parentRect, float alpha, Rect? clip, bool blocks, bool isRoot)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var rt = go.GetComponent<RectTransform>();
        // The root fills the canvas, and an object without a RectTransform passes its parent's
        // rectangle on to its children.
        var rect = isRoot ? canvas.CanvasRect : rt is null ? parentRect : rt.Compute(parentRect);
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled)
        {
            // Nested groups multiply, so 0.5 inside 0.5 gives 0.25; once a group turns blocking
            // off, no group below can turn it on again.
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }

        var graphic = go.GetComponent<Graphic>();
        if (graphic is not null && graphic.IsActiveAndEnabled)
        {
            graphic.SetLayoutResult(canvas, rect, clip, blocks);
            try
            {
                if (graphic.Prepare(rect, canvas.ScaleFactor, Renderer))
                {
                    m_deferred.Add(graphic);
                }
            }
            catch (Exception e)
            {
                // A faulty mesh hook costs its own graphic, not the rest of the UI.
                Logging.Log.Exception(e);
            }

            // Added even at alpha 0 or after a failed Prepare: an invisible graphic is not drawn
            // but stays in the target list.
            m_raycastTargets.Add(graphic);
            if (alpha > 0f)
            {
                m_items.Add(new DrawItem(DrawItemKind.Graphic, graphic, alpha, clip, canvas));
            }
        }

        var mask = go.GetComponent<RectMask>();
        if (mask is not null && mask.Enabled)
        {
            // Applied after the object's own graphic was added, so a mask clips its descendants
            // only; nested masks narrow to the overlap.
            clip = clip is { } outer ? outer.Intersect(rect) : rect;
        }

        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(canvas, children[i], rect, alpha, clip, blocks, false);
        }
    }

    private void SortCanvases()
    {
        m_sorted.Clear();
        for (var i = 0; i < m_canvases.Count; i++)
        {
            var c = m_canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas)
            {
                continue;
            }

            // Stable insertion by sort order; registration order breaks ties.
            var at = m_sorted.Count;
            // Strictly greater keeps equal orders in registration order: A(0), B(5), C(0) become
            // A, C, B.
            while (at > 0 && m_sorted[at - 1].SortOrder > c.SortOrder)
            {
                at--;
            }

            m_sorted.Insert(at, c);
        }
    }

    private enum DrawItemKind
    {
        BeginCanvas,
        Graphic,
    }

    /// <summary>
    /// Graphic is null for BeginCanvas items and set for Graphic items; a null Clip means
    /// unclipped.
    /// </summary>
    private readonly record struct DrawItem(DrawItemKind Kind, Graphic? Graphic, float Alpha, Rect? Clip, Canvas? Canvas);
}
