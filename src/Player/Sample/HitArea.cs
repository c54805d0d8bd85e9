using Engine.UI;

namespace Player.Sample;

/// <summary>A graphic that draws nothing but still takes pointer hits.</summary>
public sealed class HitArea : Graphic
{
    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
    }
}
