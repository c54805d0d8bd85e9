using Engine.Core;

namespace Engine.UI;

/// <summary>Overrides layout for its object: skip it, or give a preferred size (negative = none).</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public bool IgnoreLayout { get; set; }

    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;
}
