/*
 * Checks what the UI system does across a whole tree in a frame: clipping by nested masks, fading
 * by groups, steady frames without allocation, and the order in which glyphs are requested and
 * measured. Most scenes are built with UiFixture, stepped, and judged by the renderer's recorded
 * calls. The glyph tests swap in GlyphLog, which notes requests and measurements in one sequence
 * so their order can be compared.
 */
using System;
using System.Linq;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class UISystemTests
{
    [Fact]
    public void Nested_masks_intersect_and_the_clip_is_lifted_after_the_masked_tree()
    {
        using var ui = new UiFixture();
        var outer = UiFixture.Box(ui.Root, "Outer", 100f, 100f, 300f, 300f);
        outer.GameObject.AddComponent<RectMask>();
        var inner = UiFixture.Box(outer.GameObject, "Inner", 200f, -50f, 300f, 200f);
        inner.GameObject.AddComponent<RectMask>();
        UiFixture.AddImage(UiFixture.Box(inner.GameObject, "Deep", 0f, 0f, 50f, 50f), Color.Red);
        UiFixture.AddImage(UiFixture.Box(outer.GameObject, "Sibling", 0f, 0f, 50f, 50f), Color.Green);
        UiFixture.AddImage(UiFixture.Box(ui.Root, "After", 0f, 0f, 50f, 50f), Color.Blue);
        ui.Step();

        // Calls come in tree order, depth first: Deep, Sibling, After. The indexes below rely on
        // the order in which the boxes were created.
        var calls = ui.Renderer.Calls;
        Assert.Equal(3, calls.Count);
        // Inner spans canvas x 300..600, y 50..250; outer 100..400, 100..400: overlap x 300..400, y 100..250.
        // On screen (top-left origin, 720 high) that is y 470..620.
        Assert.Equal(new Rect(300f, 470f, 100f, 150f), calls[0].Clip);
        // Sibling lies outside Inner, so only Outer's mask applies: canvas y 100..400 becomes
        // screen y 320..620.
        Assert.Equal(new Rect(100f, 320f, 300f, 300f), calls[1].Clip);
        Assert.Null(calls[2].Clip);
    }

    [Fact]
    public void Fading_groups_multiply_down_the_tree_and_hidden_things_are_not_drawn()
    {
        using var ui = new UiFixture();
        var a = UiFixture.Box(ui.Root, "A", 0f, 0f, 100f, 100f);
        a.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var b = UiFixture.Box(a.GameObject, "B", 0f, 0f, 100f, 100f);
        b.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UiFixture.AddImage(b, new Color(1f, 1f, 1f, 0.8f));
        var off = UiFixture.AddImage(UiFixture.Box(ui.Root, "Off", 0f, 0f, 10f, 10f));
        // Off, Inactive and Zero stand for three ways to be hidden: a disabled component, an
        // inactive object and a group with zero alpha.
        off.Enabled = false;
        UiFixture.Box(ui.Root, "Inactive", 0f, 0f, 10f, 10f).GameObject.SetActive(false);
        var zero = UiFixture.Box(ui.Root, "Zero", 0f, 0f, 10f, 10f);
        zero.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        UiFixture.AddImage(zero);
        ui.Step();

        // Single also proves that the hidden boxes issue no call at all, not merely a transparent
        // one.
        var call = Assert.Single(ui.Renderer.Calls);
        // The image's own alpha is multiplied by both groups: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.2f, call.Color.A, 4);
    }

    [Fact]
    public void A_steady_scene_allocates_nothing_per_frame()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.Box(ui.Root, "Panel", 0f, 0f, 600f, 400f);
        UiFixture.AddImage(panel);
        panel.GameObject.AddComponent<RectMask>();
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        var text = UiFixture.Box(panel.GameObject, "Text", 0f, 0f, 300f, 200f).GameObject.AddComponent<Text>();
        text.Value = "正在下载更新资源，<color=#FFD24A>速度</color> 1.25MB/s <b>粗体</b> and some words that wrap";
        var bar = UiFixture.AddImage(UiFixture.Box(panel.GameObject, "Bar", 0f, 300f, 400f, 20f));
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.4f;
        var view = UiFixture.Box(panel.GameObject, "View", 400f, 0f, 200f, 200f);
        UiFixture.AddImage(view);
        var content = UiFixture.Node(view.GameObject, "Content", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, 800f));
        view.GameObject.AddComponent<ScrollRect>().Content = content;
        view.GameObject.AddComponent<Button>();
        // The pointer rests over the view, which spans 400..600 by 0..200, so hit testing on the
        // scroll view and button is part of the measured frames.
        ui.MoveTo(450f, 50f);
        // Ten frames run first so that one-time work, such as first layout and buffer growth,
        // falls outside the measurement.
        ui.Step(10);

        // The counter covers the current thread only and never goes down, so a garbage collection
        // in between cannot hide an allocation.
        var before = GC.GetAllocatedBytesForCurrentThread();
        ui.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The three meshes are the panel, the bar and the view. Checking them after the
        // measurement shows that the frames really drew something and keeps LINQ's own allocations
        // out of the count.
        Assert.Equal(3, ui.Renderer.Calls.Count(c => c.Kind == DrawCallKind.Mesh));
        Assert.Contains(ui.Renderer.Calls, c => c.Kind == DrawCallKind.Text);
    }

    /// <summary>A recording renderer that logs glyph requests and measurements in order.</summary>
    private sealed class GlyphLog : IRenderer
    {
        /// <summary>
        /// Supplies the screen size and advances and takes the drawing calls, so layout behaves as
        /// with the plain headless renderer.
        /// </summary>
        private readonly HeadlessRenderer m_inner = new();

        /// <summary>
        /// Holds 'm' for each measurement and 'r' for each glyph request, in call order.
        /// </summary>
        public System.Collections.Generic.List<char> Log { get; } = new();

        public int ScreenWidth => m_inner.ScreenWidth;

        public int ScreenHeight => m_inner.ScreenHeight;

        public float GetAdvance(Assets.Font? font, int codepoint, int pixelSize)
        {
            Log.Add('m');
            return m_inner.GetAdvance(font, codepoint, pixelSize);
        }

        /// <summary>
        /// Only logged; the request is not passed on to the inner renderer.
        /// </summary>
        public void RequestGlyphs(Assets.Font? font, string text, int pixelSize) => Log.Add('r');

        public void BeginFrame(Color clear) => m_inner.BeginFrame(clear);

        public void SetClip(Rect? screenRect) => m_inner.SetClip(screenRect);

        public void DrawMesh(Assets.Texture2D? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices) => m_inner.DrawMesh(texture, vertices, indices);

        public void DrawText(Assets.Font? font, string text, int start, int length, float x, float y, int pixelSize, Color color, bool bold) =>
            m_inner.DrawText(font, text, start, length, x, y, pixelSize, color, bold);

        public void EndFrame() => m_inner.EndFrame();
    }

    [Fact]
    public void Every_text_announces_its_characters_before_any_is_measured_so_glyph_caches_grow_once()
    {
        using var ui = new UiFixture();
        var log = new GlyphLog();
        // From here on the fixture's own Renderer no longer receives the frames, so the test reads
        // the log instead.
        ui.Ui.UseRenderer(log);
        var texts = new Text[3];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = UiFixture.Box(ui.Root, "T", 0f, i * 40f, 300f, 40f).GameObject.AddComponent<Text>();
            texts[i].Value = "新字" + i;
        }

        ui.Step();
        var firstMeasure = log.Log.IndexOf('m');
        Assert.Equal(3, log.Log.FindAll(c => c == 'r').Count);
        // Comparing the first 'm' with the last 'r' covers all three texts. If nothing had been
        // measured, IndexOf would give -1 and the check would fail.
        Assert.True(firstMeasure > log.Log.LastIndexOf('r'));

        log.Log.Clear();
        ui.Step();
        // An unchanged frame must neither request nor measure again.
        Assert.Empty(log.Log);
        texts[1].Value = "又一个";
        ui.Step();
        // After one text changes, its request must again come before any measuring.
        Assert.Equal('r', log.Log[0]);
    }

    [Fact]
    public void Preferred_sizes_read_before_the_first_frame_announce_the_characters_first()
    {
        using var ui = new UiFixture();
        var log = new GlyphLog();
        ui.Ui.UseRenderer(log);
        var text = UiFixture.Box(ui.Root, "T", 0f, 0f, 300f, 40f).GameObject.AddComponent<Text>();
        text.Value = "正在准备资源";

        // Read without a frame, so the property itself has to request the glyphs before it
        // measures.
        _ = text.PreferredHeight;
        Assert.Equal('r', log.Log[0]);
        log.Log.Clear();
        _ = text.PreferredWidth;
        // The log was just cleared, so this read must issue a request of its own; an empty log
        // would make the index throw.
        Assert.Equal('r', log.Log[0]);
    }
}
