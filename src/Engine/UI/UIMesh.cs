using System.Collections.Generic;
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>The vertices and triangle indices a graphic draws; mesh hooks may edit them after the graphic built them.</summary>
public sealed class UIMesh
{
    private readonly List<UIVertex> m_vertices = new();
    private readonly List<int> m_indices = new();

    public List<UIVertex> Vertices => m_vertices;

    public List<int> Indices => m_indices;

    public int VertexCount => m_vertices.Count;

    public void Clear()
    {
        m_vertices.Clear();
        m_indices.Clear();
    }

    public void AddVertex(Vector2 position, Vector2 uv, Color color) => m_vertices.Add(new UIVertex(position, uv, color));

    public void AddTriangle(int a, int b, int c)
    {
        m_indices.Add(a);
        m_indices.Add(b);
        m_indices.Add(c);
    }

    /// <summary>Adds a quad from its bottom-left and top-right corners and texture coordinates (v = 0 at the image top).</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var start = m_vertices.Count;
        AddVertex(new Vector2(min.X, min.Y), new Vector2(uvMin.X, uvMax.Y), color);
        AddVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMin.Y), color);
        AddVertex(new Vector2(max.X, max.Y), new Vector2(uvMax.X, uvMin.Y), color);
        AddVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMax.Y), color);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }
}
