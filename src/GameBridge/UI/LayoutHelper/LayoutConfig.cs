using Engine.Core;

namespace GameBridge.UI.LayoutHelper;

/// <summary>Tells <see cref="UILayoutHelper"/> whether to size its object from its preferred size.</summary>
public sealed class LayoutConfig : Component
{
#pragma warning disable CA1051 // set in the scene
    /// <summary>Sized from the preferred size (and skipped when its layout element says to ignore layout).</summary>
    public bool AutoCalcSize = true;
#pragma warning restore CA1051
}
