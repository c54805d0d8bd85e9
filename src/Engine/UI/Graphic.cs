using System;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws. It builds a mesh in canvas units when its look or rectangle changes
/// (mesh hooks on the same object edit it then) and draws the cached mesh every frame.
/// </summary>
public abstract class Graphic : Component
{
    // A copy builds its own mesh: shared, every copy would draw the last one built.
    [NonCloned]
    private readonly UIMesh m_mesh = new();
    private Color m_color = Color.White;
    [NonCloned]
    private bool m_meshDirty = true;
    [NonCloned]
    private Rect m_meshRect;

    public Color Color
    {
        get => m_color;
        set
        {
            if (m_color != value)
            {
                m_color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The texture the mesh samples; null fills with vertex colours.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>The rectangle in canvas units as of the last layout.</summary>
    public Rect LastRect { get; private set; }

    /// <summary>The canvas that drew this graphic last.</summary>
    public Canvas? LastCanvas { get; private set; }

    /// <summary>The mesh as last built (canvas units).</summary>
    public UIMesh Mesh => m_mesh;

    /// <summary>Colour multiplier of state transitions (e.g. a pressed button), applied at draw time.</summary>
    internal Color TransitionTint { get; set; } = Color.White;

    internal Rect? LastClip { get; private set; }

    internal bool LastBlocksRaycasts { get; private set; }

    /// <summary>Rebuilds the mesh before the next draw.</summary>
    public void SetVerticesDirty() => m_meshDirty = true;

    /// <summary>Fills the mesh for a rectangle (canvas units); the default is one quad of <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(UIMesh mesh, Rect rect) =>
        mesh.AddQuad(rect.Min, rect.Max, Vector2.Zero, Vector2.One, Color);

    internal void SetLayoutResult(Canvas canvas, Rect rect, Rect? clip, bool blocksRaycasts)
    {
        LastCanvas = canvas;
        LastRect = rect;
        LastClip = clip;
        LastBlocksRaycasts = blocksRaycasts;
    }

    /// <summary>Brings the mesh up to date; returns true when the work must wait for <see cref="CompletePrepare"/> (after glyphs are baked).</summary>
    internal virtual bool Prepare(Rect rect, float scale, ITextMeasurer measurer)
    {
        if (!m_meshDirty && rect == m_meshRect)
        {
            return false;
        }

        m_meshDirty = false;
        m_meshRect = rect;
        m_mesh.Clear();
        OnPopulateMesh(m_mesh, rect);
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier modifier && components[i].Enabled)
            {
                modifier.ModifyMesh(m_mesh, rect);
            }
        }

        return false;
    }

    internal virtual void CompletePrepare()
    {
    }

    internal virtual void Render(IRenderer renderer, UIRenderContext context, float alpha)
    {
        var count = m_mesh.Vertices.Count;
        if (count == 0)
        {
            return;
        }

        var tint = TransitionTint;
        var screen = context.Scratch(count);
        var source = CollectionsMarshal.AsSpan(m_mesh.Vertices);
        for (var i = 0; i < count; i++)
        {
            var v = source[i];
            var c = v.Color * tint;
            screen[i] = new UIVertex(context.ToScreen(v.Position), v.Uv, c with { A = c.A * alpha });
        }

        renderer.DrawMesh(MainTexture, screen.AsSpan(0, count), CollectionsMarshal.AsSpan(m_mesh.Indices));
    }

    /// <summary>Whether a canvas-space point hits this graphic (inside its rectangle and clip).</summary>
    public virtual bool IsRaycastHit(Vector2 canvasPoint) =>
        LastRect.Contains(canvasPoint) && (LastClip is not { } clip || clip.Contains(canvasPoint));

    internal static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
}
