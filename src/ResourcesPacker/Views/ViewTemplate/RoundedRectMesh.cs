using System;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace ResourcesPacker.Views.ViewTemplate;

/// <summary>
/// Turns its graphic's rectangle into a rounded one with a soft one-unit edge, so panels, buttons
/// and bars need no texture and stay crisp at any window size. A filled image keeps its fill.
/// </summary>
public sealed class RoundedRectMesh : Component, IMeshModifier
{
    private const int CORNER_SEGMENTS = 8;

    /// <summary>Corner radius in canvas units (at most half the shorter side).</summary>
    public float Radius { get; set; } = 8f;

    /// <summary>Width of the soft edge in canvas units.</summary>
    public float Feather { get; set; } = 1f;

    public void ModifyMesh(UIMesh mesh, Rect rect)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var vertices = mesh.Vertices;
        if (vertices.Count == 0)
        {
            return;
        }

        // The graphic's own mesh gives the box (a filled bar is narrower than its rectangle) and the colour.
        var min = vertices[0].Position;
        var max = min;
        for (var i = 1; i < vertices.Count; i++)
        {
            min = Vector2.Min(min, vertices[i].Position);
            max = Vector2.Max(max, vertices[i].Position);
        }

        var color = vertices[0].Color;
        mesh.Clear();
        var size = max - min;
        if (size.X <= 0f || size.Y <= 0f)
        {
            return;
        }

        var half = MathF.Max(Feather, 0f) * 0.5f;
        var radius = Math.Clamp(Radius, 0f, MathF.Min(size.X, size.Y) * 0.5f);
        var clear = color with { A = 0f };
        var center = (min + max) * 0.5f;
        mesh.AddVertex(center, Vector2.Zero, color);
        const int perimeter = 4 * (CORNER_SEGMENTS + 1);
        for (var corner = 0; corner < 4; corner++)
        {
            // Corners counter-clockwise from the bottom-right: their centres and start angles.
            var cx = corner is 0 or 1 ? max.X - radius : min.X + radius;
            var cy = corner is 1 or 2 ? max.Y - radius : min.Y + radius;
            var start = (corner - 1) * MathF.PI * 0.5f;
            for (var s = 0; s <= CORNER_SEGMENTS; s++)
            {
                var a = start + (s * MathF.PI * 0.5f / CORNER_SEGMENTS);
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var c = new Vector2(cx, cy);
                mesh.AddVertex(c + (dir * MathF.Max(radius - half, 0f)), Vector2.Zero, color);
                mesh.AddVertex(c + (dir * (radius + half)), Vector2.Zero, clear);
            }
        }

        for (var i = 0; i < perimeter; i++)
        {
            var inner = 1 + (2 * i);
            var next = 1 + (2 * ((i + 1) % perimeter));
            // Clockwise in canvas space, like the graphics' own quads.
            mesh.AddTriangle(0, next, inner);
            mesh.AddTriangle(inner, next, next + 1);
            mesh.AddTriangle(inner, next + 1, inner + 1);
        }
    }
}
