using System;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;

namespace ResourcesPacker.Views.ViewTemplate;

/// <summary>
/// A busy ring drawn into its graphic's rectangle: a faint track and a turning arc in the
/// graphic's colour. It rebuilds its mesh each frame into the same lists, so turning allocates nothing.
/// </summary>
public sealed class ResPatchSpinner : Component, IMeshModifier
{
    private const int SEGMENTS = 48;

    private float m_angle;
    private Graphic? m_graphic;

    /// <summary>Colour of the full ring under the arc.</summary>
    public Color TrackColor { get; set; } = new(1f, 1f, 1f, 0.12f);

    /// <summary>Ring width in canvas units.</summary>
    public float Thickness { get; set; } = 6f;

    /// <summary>Length of the arc in degrees.</summary>
    public float ArcDegrees { get; set; } = 100f;

    /// <summary>Turning speed in degrees per second (clockwise).</summary>
    public float DegreesPerSecond { get; set; } = 270f;

    /// <summary>Where the arc starts, in degrees counter-clockwise from the right.</summary>
    public float Angle => m_angle;

    public void ModifyMesh(UIMesh mesh, Rect rect)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var color = mesh.VertexCount > 0 ? mesh.Vertices[0].Color : Color.White;
        mesh.Clear();
        var outer = MathF.Min(rect.Width, rect.Height) * 0.5f;
        var inner = MathF.Max(outer - Thickness, 0f);
        if (outer <= 0f)
        {
            return;
        }

        var center = rect.Center;
        AddRing(mesh, center, inner, outer, 0f, MathF.Tau, TrackColor);
        var start = m_angle * MathF.PI / 180f;
        AddRing(mesh, center, inner, outer, start, Math.Clamp(ArcDegrees, 0f, 360f) * MathF.PI / 180f, color);
    }

    protected override void Awake() => m_graphic = GetComponent<Graphic>();

    protected override void Update()
    {
        var runtime = EngineRuntime.Current;
        m_angle = (m_angle - (DegreesPerSecond * runtime.Time.UnscaledDeltaTime)) % 360f;
        m_graphic?.SetVerticesDirty();
    }

    // A band between two radii with a soft one-unit edge on both sides.
    private static void AddRing(UIMesh mesh, Vector2 center, float inner, float outer, float start, float sweep, Color color)
    {
        if (sweep <= 0f)
        {
            return;
        }

        var clear = color with { A = 0f };
        var steps = Math.Max(2, (int)MathF.Ceiling(SEGMENTS * sweep / MathF.Tau));
        var first = mesh.VertexCount;
        for (var s = 0; s <= steps; s++)
        {
            var a = start + (sweep * s / steps);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            mesh.AddVertex(center + (dir * MathF.Max(inner - 0.5f, 0f)), Vector2.Zero, clear);
            mesh.AddVertex(center + (dir * (inner + 0.5f)), Vector2.Zero, color);
            mesh.AddVertex(center + (dir * (outer - 0.5f)), Vector2.Zero, color);
            mesh.AddVertex(center + (dir * (outer + 0.5f)), Vector2.Zero, clear);
        }

        for (var s = 0; s < steps; s++)
        {
            var a = first + (4 * s);
            var b = a + 4;
            for (var band = 0; band < 3; band++)
            {
                // Clockwise in canvas space: outward along this spoke, back along the next.
                mesh.AddTriangle(a + band, b + band, b + band + 1);
                mesh.AddTriangle(a + band, b + band + 1, a + band + 1);
            }
        }
    }
}
