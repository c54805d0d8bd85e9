using Engine.Core;

namespace Engine.UI;

/// <summary>Clips drawing and hits of the children to this object's rectangle; nested masks intersect.</summary>
public sealed class RectMask : Component
{
}
