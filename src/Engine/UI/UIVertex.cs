using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>One vertex of a UI mesh: position (canvas units while building, screen pixels when drawn), texture coordinate, colour.</summary>
public record struct UIVertex(Vector2 Position, Vector2 Uv, Color Color);
