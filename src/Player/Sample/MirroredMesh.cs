/*
 * Reflects a mesh's vertices in place about the rectangle's centre, across either axis or both,
 * changing positions only.
 */
using Engine.Core;
using Engine.UI;

namespace Player.Sample;

/// <summary>Mirrors its graphic's vertices about the rectangle's centre (a mesh hook).</summary>
public sealed class MirroredMesh : Component, IMeshModifier
{
    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; }

    public void ModifyMesh(UIMesh mesh, Rect rect)
    {
        var c = rect.Center;
        var vertices = mesh.Vertices;
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            var p = v.Position;
            if (Horizontal)
            {
                // Reflection keeps the distance to the centre: with the centre at 50, 20 becomes
                // 80.
                p.X = (2f * c.X) - p.X;
            }

            if (Vertical)
            {
                p.Y = (2f * c.Y) - p.Y;
            }

            // The changed copy has to be stored back into the list to take effect.
            vertices[i] = v with { Position = p };
        }
    }
}
