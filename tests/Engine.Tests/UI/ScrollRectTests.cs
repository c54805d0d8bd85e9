/*
 * Exercises ScrollRect through pointer drags, the wheel, a linked scrollbar and direct calls.
 * ListScene builds a vertical list of 1000 units in a 300-unit view, which leaves 700 units of
 * travel, and Drag plays a whole press, move and release on it, one frame per stage. Tests then
 * read the content's anchored position, where 0 is the start of the list and 700 its end, while
 * the normalized position runs the other way, from 1 to 0. The sideways list is built by its own
 * test.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ScrollRectTests
{
    /// <summary>
    /// A vertical list with its scrollbar, already stepped once so that layout and the scrollbar
    /// are up to date when a test begins.
    /// </summary>
    private sealed class ListScene
    {
        public ListScene(UiFixture ui, ScrollMovementType movement, bool inertia)
        {
            View = UiFixture.Box(ui.Root, "View", 100f, 100f, 200f, 300f);
            UiFixture.AddImage(View);
            View.GameObject.AddComponent<RectMask>();
            // Anchored to the view's top edge and stretched to its width, so a positive
            // AnchoredPosition.Y moves the content up and brings later items into view.
            Content = UiFixture.Node(View.GameObject, "Content", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, 1000f));
            var barRt = UiFixture.Box(ui.Root, "Bar", 300f, 100f, 10f, 300f);
            UiFixture.AddImage(barRt);
            // The handle stretches over the whole bar with no size of its own; its extent comes
            // from the anchors.
            var handle = UiFixture.Node(barRt.GameObject, "Handle", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            Bar = barRt.GameObject.AddComponent<Scrollbar>();
            Bar.HandleRect = handle;
            Scroll = View.GameObject.AddComponent<ScrollRect>();
            Scroll.Content = Content;
            Scroll.Horizontal = false;
            Scroll.MovementType = movement;
            Scroll.Inertia = inertia;
            Scroll.VerticalScrollbar = Bar;
            Scroll.OnValueChanged.AddListener(v => Values.Add(v));
            ui.Step();
        }

        public RectTransform View { get; }

        public RectTransform Content { get; }

        public ScrollRect Scroll { get; }

        public Scrollbar Bar { get; }

        public List<Vector2> Values { get; } = new();
    }

    /// <summary>
    /// Plays a vertical drag at x 150, inside the view's span of 100 to 300. Both y values are in
    /// canvas units and should start inside 100 to 400 so that the press lands on the view; steps
    /// must be at least 1 for the pointer to move.
    /// </summary>
    private static void Drag(UiFixture ui, float fromY, float toY, int steps)
    {
        // The pointer gets a frame at the start point before the press, so that the press is not
        // also a movement.
        ui.MoveTo(150f, fromY);
        ui.Step();
        ui.Pointer.Press();
        ui.Step();
        for (var i = 1; i <= steps; i++)
        {
            // Multiplying before dividing makes the last step land on toY. From 200 to 340 in 4
            // steps gives 235, 270, 305 and 340, and each 35-unit move exceeds the fixture's drag
            // threshold of 5.
            ui.MoveTo(150f, fromY + ((toY - fromY) * i / steps));
            ui.Step();
        }

        ui.Pointer.Release();
        ui.Step();
    }

    [Fact]
    public void Drag_moves_content_and_the_scrollbar_follows()
    {
        using var ui = new UiFixture();
        var s = new ListScene(ui, ScrollMovementType.Clamped, inertia: false);
        Assert.Equal(1f, s.Scroll.VerticalNormalizedPosition, 3);
        // The handle's size is the visible share of the content, 300 / 1000.
        Assert.Equal(0.3f, s.Bar.Size, 3);

        Drag(ui, 200f, 340f, 4);

        Assert.Equal(140f, s.Content.AnchoredPosition.Y, 3);
        // 140 of the 700 units of travel are used, which leaves 0.8.
        Assert.Equal(1f - (140f / 700f), s.Scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(s.Scroll.VerticalNormalizedPosition, s.Bar.Value, 3);
        Assert.NotEmpty(s.Values);
        Assert.Equal(s.Scroll.NormalizedPosition.Y, s.Values[^1].Y, 3);
    }

    [Fact]
    public void Clamped_content_stops_at_its_edges()
    {
        using var ui = new UiFixture();
        var s = new ListScene(ui, ScrollMovementType.Clamped, inertia: false);
        // Pulling down by 150 at the start of the list would take the content to -150; clamping
        // holds it at 0.
        Drag(ui, 300f, 150f, 3);
        Assert.Equal(0f, s.Content.AnchoredPosition.Y, 3);

        s.Scroll.VerticalNormalizedPosition = 0f;
        // The setter moves the content at once, without a frame in between.
        Assert.Equal(700f, s.Content.AnchoredPosition.Y, 3);
        // A negative notch asks for later items. The content is already at its end, so the next
        // frame must leave it at 700.
        ui.Pointer.Scroll(-5f);
        ui.MoveTo(150f, 200f);
        ui.Step();
        Assert.Equal(700f, s.Content.AnchoredPosition.Y, 3);
        // The pointer still rests over the view from the earlier move, so this notch goes to the
        // same list and takes it back by one notch.
        ui.Pointer.Scroll(1f);
        ui.Step();
        Assert.Equal(700f - UISystem.WHEEL_PIXELS_PER_NOTCH, s.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Elastic_overshoot_springs_back()
    {
        using var ui = new UiFixture();
        var s = new ListScene(ui, ScrollMovementType.Elastic, inertia: false);
        Drag(ui, 300f, 200f, 2);
        Assert.True(s.Content.AnchoredPosition.Y < -1f, "dragged past the start");
        // Sixty frames let the spring settle; the check uses one decimal because the return
        // approaches 0 gradually.
        ui.Step(60);
        Assert.Equal(0f, s.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void The_wheel_scrolls_a_sideways_list()
    {
        using var ui = new UiFixture();
        var view = UiFixture.Box(ui.Root, "View", 100f, 100f, 300f, 100f);
        UiFixture.AddImage(view);
        var content = UiFixture.Node(view.GameObject, "Content", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(1000f, 100f));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        // With vertical scrolling off, the vertical wheel has to drive the horizontal axis
        // instead.
        scroll.Vertical = false;
        scroll.MovementType = ScrollMovementType.Clamped;
        scroll.Inertia = false;
        ui.MoveTo(200f, 150f);
        ui.Step();

        // Towards the user moves on to later items (content goes left), away goes back.
        ui.Pointer.Scroll(-2f);
        ui.Step();
        Assert.Equal(-2f * UISystem.WHEEL_PIXELS_PER_NOTCH, content.AnchoredPosition.X, 3);
        ui.Pointer.Scroll(1f);
        ui.Step();
        Assert.Equal(-UISystem.WHEEL_PIXELS_PER_NOTCH, content.AnchoredPosition.X, 3);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Inertia_carries_on_after_release_then_stops_and_StopMovement_halts_it()
    {
        using var ui = new UiFixture();
        var s = new ListScene(ui, ScrollMovementType.Clamped, inertia: true);
        Drag(ui, 150f, 300f, 5);
        // Drag has already stepped the release frame, so movement beyond this value comes from
        // inertia alone.
        var released = s.Content.AnchoredPosition.Y;
        Assert.True(s.Scroll.Velocity.Y > 100f);
        ui.Step(5);
        var coasting = s.Content.AnchoredPosition.Y;
        Assert.True(coasting > released + 10f, $"content coasts ({released} -> {coasting})");

        s.Scroll.StopMovement();
        ui.Step(3);
        Assert.Equal(coasting, s.Content.AnchoredPosition.Y, 3);
        Assert.Equal(Vector2.Zero, s.Scroll.Velocity);
    }

    [Fact]
    public void Dragging_the_scrollbar_moves_the_content()
    {
        using var ui = new UiFixture();
        var s = new ListScene(ui, ScrollMovementType.Clamped, inertia: false);
        // The value is set directly, with no pointer and no frame, and the content must follow
        // immediately: 0 is the end at 700, 0.5 is halfway at 350.
        s.Bar.Value = 0f;
        Assert.Equal(700f, s.Content.AnchoredPosition.Y, 3);
        s.Bar.Value = 0.5f;
        Assert.Equal(350f, s.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Drag_calls_can_be_forwarded_by_another_component()
    {
        using var ui = new UiFixture();
        var s = new ListScene(ui, ScrollMovementType.Unrestricted, inertia: false);
        // The handlers are called with hand-made event data, bypassing the event system and its
        // drag threshold.
        var data = new PointerEventData();
        data.PressPosition = new Vector2(0f, 100f);
        data.Position = new Vector2(0f, 110f);
        s.Scroll.OnBeginDrag(data);
        data.Position = new Vector2(0f, 130f);
        s.Scroll.OnDrag(data);
        Assert.True(s.Scroll.IsDragging);
        s.Scroll.OnEndDrag(data);
        Assert.False(s.Scroll.IsDragging);
        // Movement counts from PressPosition and not from where the drag began: 130 - 100 = 30,
        // where starting at 110 would give 20.
        Assert.Equal(30f, s.Content.AnchoredPosition.Y, 3);
    }
}
