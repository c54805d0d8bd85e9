using Engine.UI;

namespace GameBridge.UI;

/// <summary>A graphic that draws nothing but still catches pointer hits over its rectangle.</summary>
public sealed class Empty4Raycast : Graphic
{
    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
    }
}
