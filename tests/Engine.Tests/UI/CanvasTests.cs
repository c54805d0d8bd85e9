/*
 * Checks the canvas scale formula and the drawing order of several canvases. The order test reads
 * colours from the recorded draw calls, so each image gets its own.
 */
using System.Linq;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasTests
{
    /// <summary>
    /// At 640 by 720 the width factor is 0.5 and the height factor 1; match 0 picks the first,
    /// match 1 the second. A zero width has no usable logarithm and gives 1.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 0.5f, 1f)]
    [InlineData(2560f, 1440f, 0.5f, 2f)]
    [InlineData(640f, 720f, 0f, 0.5f)]
    [InlineData(640f, 720f, 1f, 1f)]
    // Half of the width factor and half of the height factor in log space: sqrt(0.5 * 1).
    [InlineData(640f, 720f, 0.5f, 0.70710677f)]
    [InlineData(0f, 720f, 0.5f, 1f)]
    public void Scale_blends_width_and_height_in_log_space(float w, float h, float match, float expected) =>
        Assert.Equal(expected, Canvas.ComputeScale(new Vector2(w, h), new Vector2(1280f, 720f), match), 4);

    [Fact]
    public void Higher_sort_order_draws_later_and_nested_canvases_are_not_roots()
    {
        using var ui = new UiFixture();
        var top = ui.NewCanvas("Top", new Vector2(1280f, 720f), sortOrder: 5);
        // Created first but on the canvas with sort order 5, so it must be drawn last.
        UiFixture.AddImage(UiFixture.Box(top.GameObject, "Front", 0f, 0f, 10f, 10f), Color.Blue);
        UiFixture.AddImage(UiFixture.Box(ui.Root, "Back", 0f, 0f, 10f, 10f), Color.Red);
        var nested = UiFixture.Box(ui.Root, "Nested", 0f, 0f, 10f, 10f);
        // A canvas below another canvas draws at its place in the hierarchy, after Back and before
        // the higher canvas.
        nested.GameObject.AddComponent<Canvas>();
        UiFixture.AddImage(nested, Color.Green);
        ui.Step();

        Assert.False(nested.GameObject.GetComponent<Canvas>()!.IsRootCanvas);
        Assert.Equal([Color.Red, Color.Green, Color.Blue], ui.Renderer.Calls.Select(c => c.Color));
    }
}
