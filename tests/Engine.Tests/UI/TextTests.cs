/*
 * Checks the layout of Text by reading the text draw calls that the headless renderer records.
 * Make builds a single text in a fixture and steps one frame, and Lines joins the recorded runs
 * back into visual lines. The tests cover wrapping, rich text runs, alignment, measured sizes and
 * the font passed to the renderer.
 */
using System.Linq;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TextTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which is why the tests wrap it in
    /// a using block.
    /// </summary>
    private static (UiFixture Ui, Text Text) Make(string value, float width, TextAnchor alignment = TextAnchor.UpperLeft, int size = 20)
    {
        var ui = new UiFixture();
        var text = UiFixture.Box(ui.Root, "T", 100f, 100f, width, 200f).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        ui.Step();
        return (ui, text);
    }

    /// <summary>
    /// Runs that share a Bounds.Y belong to one line. GroupBy keeps the order of first appearance,
    /// so lines come out in drawing order.
    /// </summary>
    private static string[] Lines(HeadlessRenderer r) =>
        r.Calls.Where(c => c.Kind == DrawCallKind.Text).GroupBy(c => c.Bounds.Y).Select(g => string.Concat(g.Select(c => c.Text))).ToArray();

    // The headless renderer's advance is half the size for narrow characters and the full size for Chinese.
    [Theory]
    [InlineData("正在下载更新资源", 100f, new[] { "正在下载更", "新资源" })]
    [InlineData("hello big world", 100f, new[] { "hello big", "world" })]
    [InlineData("资源更新，完成", 90f, new[] { "资源更", "新，完成" })]
    [InlineData("a\nb", 1000f, new[] { "a", "b" })]
    [InlineData("unbreakablewordhere", 100f, new[] { "unbreakabl", "ewordhere" })]
    public void Lines_break_between_words_or_between_Chinese_characters(string value, float width, string[] expected)
    {
        // At size 20, five Chinese characters fill 100 units exactly and still fit. At width 90
        // four would fit, but the comma may not begin a line, so 新 moves down with it. A word too
        // long for the box is cut after ten 10-unit letters.
        var (ui, _) = Make(value, width);
        using (ui)
        {
            Assert.Equal(expected, Lines(ui.Renderer));
        }
    }

    [Fact]
    public void Rich_text_sets_colour_and_bold_per_run_and_hides_the_tags()
    {
        var (ui, text) = Make("下载<color=#FF0000>速度</color><b>快</b><x>", 1000f);
        using (ui)
        {
            var runs = ui.Renderer.Calls.Where(c => c.Kind == DrawCallKind.Text).ToArray();
            // The unknown tag <x> is kept as plain text, while the known tags only split the runs.
            Assert.Equal(["下载", "速度", "快", "<x>"], runs.Select(r => r.Text));
            Assert.Equal(Color.Red, runs[1].Color);
            Assert.True(runs[2].Bold);
            Assert.False(runs[0].Bold);
            Assert.Equal("下载速度快<x>", text.VisibleText);
        }
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f, 520f)]
    [InlineData(TextAnchor.MiddleCenter, 190f, 607.5f)]
    [InlineData(TextAnchor.LowerRight, 280f, 695f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor alignment, float x, float y)
    {
        // "ab" at size 20 is 20 wide and one 25-unit line in a 200x200 box at (100,100); glyph box sits 2.5 below the line top.
        var (ui, _) = Make("ab", 200f, alignment);
        using (ui)
        {
            var call = Assert.Single(ui.Renderer.Calls);
            Assert.Equal(x, call.Bounds.X, 2);
            // The row's y is 100 above the line's top on screen: 520 - 100 = 420, which is 720
            // minus the box's top edge at 300.
            Assert.Equal(y - 100f + 2.5f, call.Bounds.Y, 2);
        }
    }

    [Fact]
    public void Changing_the_text_relayouts_and_preferred_size_is_measured()
    {
        var (ui, text) = Make("ab", 100f);
        using (ui)
        {
            Assert.Equal(20f, text.PreferredWidth, 3);
            text.Value = "一二三四五六";
            ui.Step();
            // Six characters need 120 units in a 100-unit box, so they wrap as five and one.
            // PreferredHeight follows that wrapping, while PreferredWidth below is the unwrapped
            // 120.
            Assert.Equal(2, text.LineCount);
            Assert.Equal(2 * 20f * Text.LINE_HEIGHT_FACTOR, text.PreferredHeight, 3);
            Assert.Equal(120f, text.PreferredWidth, 3);
        }
    }

    [Fact]
    public void An_unloaded_font_falls_back_to_the_default_font()
    {
        var (ui, text) = Make("重试", 200f);
        using (ui)
        {
            var font = new Engine.Assets.Font("title", new byte[16]);
            text.Font = font;
            ui.Step();
            Assert.Same(font, Assert.Single(ui.Renderer.Calls).Font);

            // The text still refers to the destroyed font, so the next frame must pass null, which
            // selects the default font, without Font being reassigned.
            Object.DestroyImmediate(font);
            ui.Step();
            Assert.Null(Assert.Single(ui.Renderer.Calls).Font);
        }
    }
}
