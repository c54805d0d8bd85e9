/*
 * Lets the base image build its mesh, then reflects the finished vertex positions, leaving the
 * other vertex data as built. The flip setters mark the vertices dirty only on a real change, so
 * the mirroring itself waits for a mesh build.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.UI;

namespace GameBridge.UI;

/// <summary>An image that can be mirrored horizontally, vertically or both about its rectangle's centre.</summary>
public sealed class FlipImage : Image
{
    [Serialized]
    private bool m_flipHor;
    [Serialized]
    private bool m_flipVer;

    public bool FlipHorizontal
    {
        get => m_flipHor;
        set
        {
            if (m_flipHor != value)
            {
                m_flipHor = value;
                SetVerticesDirty();
            }
        }
    }

    public bool FlipVertical
    {
        get => m_flipVer;
        set
        {
            if (m_flipVer != value)
            {
                m_flipVer = value;
                SetVerticesDirty();
            }
        }
    }

    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        base.OnPopulateMesh(mesh, rect);
        if (!m_flipHor && !m_flipVer)
        {
            return;
        }

        var centre = rect.Min + (rect.Size * 0.5f);
        var vertices = CollectionsMarshal.AsSpan(mesh.Vertices);
        for (var i = 0; i < vertices.Length; i++)
        {
            var p = vertices[i].Position;
            // Reflection about c maps p to 2c - p: with the left edge at 10 and a width of 100, c
            // is 60, so x 10 becomes 110.
            vertices[i] = vertices[i] with { Position = new Vector2(m_flipHor ? (2f * centre.X) - p.X : p.X, m_flipVer ? (2f * centre.Y) - p.Y : p.Y) };
        }
    }
}
