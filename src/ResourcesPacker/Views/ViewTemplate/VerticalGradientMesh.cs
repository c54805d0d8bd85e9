using System;
using Engine.Core;
using Engine.UI;

namespace ResourcesPacker.Views.ViewTemplate;

/// <summary>Shades its graphic's mesh from a top colour to a bottom colour (multiplied by the vertex colours).</summary>
public sealed class VerticalGradientMesh : Component, IMeshModifier
{
    public Color Top { get; set; } = Color.White;

    public Color Bottom { get; set; } = Color.Black;

    public void ModifyMesh(UIMesh mesh, Rect rect)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var vertices = mesh.Vertices;
        var height = rect.Height;
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            var t = height > 0f ? Math.Clamp((v.Position.Y - rect.Min.Y) / height, 0f, 1f) : 1f;
            vertices[i] = v with { Color = v.Color * Color.Lerp(Bottom, Top, t) };
        }
    }
}
