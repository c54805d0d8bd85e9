/*
 * Checks how RectTransform turns anchors, pivot, position and size delta into a rectangle in
 * canvas units, and how that rectangle reaches the renderer in pixels. The theory builds one node
 * per row, steps a frame and compares WorldRect, the image's LastRect and the recorded draw call.
 * The other two tests nest a child under a panel and read its results after changing the panel or
 * the child without stepping again.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RectTransformTests
{
    // Canvas 1280x720 reference, match 0.5; each row: screen size, anchors, pivot, position, size delta → expected canvas rect.
    [Theory]
    [InlineData(1280, 720, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1280, 720, 1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1170f, 650f, 100f, 50f)]
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 540f, 310f, 200f, 100f)]
    [InlineData(1280, 720, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 20f, 10f, 1240f, 700f)]
    [InlineData(1280, 720, 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 60f, 0f, 660f, 1280f, 60f)]
    // 2560x1440 has the same shape: the canvas stays 1280x720 units.
    [InlineData(2560, 1440, 1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1170f, 650f, 100f, 50f)]
    // A wider screen (1600x720, match 1 = height) widens the canvas to 1600 units: right anchors follow.
    [InlineData(1600, 720, 1f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 100f, 50f, 1500f, 0f, 100f, 50f)]
    [InlineData(1600, 720, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 50f, 0f, 0f, 1600f, 50f)]
    public void Rect_follows_anchors_pivot_and_window_size(
        int screenW, int screenH, float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        // The 1600-wide rows need match 1, so the scale is 720 / 720 = 1 and the canvas is 1600
        // units wide. A match of 0.5 would mix in the width ratio of 1.25 and shrink the canvas
        // below the expected 1600.
        using var ui = new UiFixture(screenW, screenH, match: screenW == 1600 ? 1f : 0.5f);
        var rt = UiFixture.Node(ui.Root, "N", new Vector2(aMinX, aMinY), new Vector2(aMaxX, aMaxY), new Vector2(pivotX, pivotY), new Vector2(posX, posY), new Vector2(sizeX, sizeY));
        var image = UiFixture.AddImage(rt);
        ui.Step();

        Assert.Equal(new Rect(x, y, w, h), rt.WorldRect);
        Assert.Equal(new Rect(x, y, w, h), image.LastRect);
        // What reaches the renderer is in screen pixels, top-left origin.
        var s = screenH / 720f;
        var call = Assert.Single(ui.Renderer.Calls);
        Assert.Equal(x * s, call.Bounds.X, 2);
        // Canvas y grows upwards from the bottom, so the top edge (y + h) is what becomes the
        // screen y. At 2560x1440 the scale is 2, and 1440 - (650 + 50) * 2 = 40.
        Assert.Equal(screenH - ((y + h) * s), call.Bounds.Y, 2);
        Assert.Equal(w * s, call.Bounds.Width, 2);
    }

    [Fact]
    public void Nested_rects_resolve_against_the_parent_and_track_changes_each_frame()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.Box(ui.Root, "Panel", 100f, 100f, 400f, 200f);
        var child = UiFixture.Node(panel.GameObject, "Child", new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(50f, -20f));
        ui.Step();
        // The right edge is 100 + 400 - 10 = 490, so x is 440. The height is 200 - 20 = 180,
        // centred on the panel, so y is 110.
        Assert.Equal(new Rect(440f, 110f, 50f, 180f), child.WorldRect);
        // Rect is relative to the child's own pivot: (1, 0.5) of 50x180 puts the corner at (-50,
        // -90).
        Assert.Equal(new Rect(-50f, -90f, 50f, 180f), child.Rect);

        panel.SizeDelta = new Vector2(600f, 200f);
        // No frame is stepped after the resize, so WorldRect has to be current when read: 100 +
        // 600 - 10 - 50 = 640.
        Assert.Equal(new Rect(640f, 110f, 50f, 180f), child.WorldRect);
    }

    [Fact]
    public void SetSizeWithCurrentAnchors_keeps_stretching_anchors()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.Box(ui.Root, "Panel", 0f, 0f, 400f, 200f);
        var child = UiFixture.Node(panel.GameObject, "Child", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        child.SetSizeWithCurrentAnchors(0, 300f);
        child.SetSizeWithCurrentAnchors(1, 40f);
        // SizeDelta is the size minus the anchor span: 300 - 400 = -100 on the stretched axis 0,
        // and 40 - 0 = 40 on axis 1, where both anchors coincide.
        Assert.Equal(new Vector2(-100f, 40f), child.SizeDelta);
        Assert.Equal(new Vector2(300f, 40f), child.Size);
    }
}
