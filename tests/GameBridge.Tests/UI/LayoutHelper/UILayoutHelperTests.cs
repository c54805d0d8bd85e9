/*
 * Checks the positions and sizes that UILayoutHelper.AutoFitLayout gives to a parent and its
 * children. The tests build small trees with Child, run one layout and compare exact numbers.
 * Along the layout axis the parent gets the sum of the child sizes plus one space per child,
 * including the last; across it, the largest child decides.
 */
using System;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using GameBridge.UI.LayoutHelper;

namespace GameBridge.Tests.UI.LayoutHelper;

public sealed class UILayoutHelperTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Sets the parent before adding the RectTransform, and SizeDelta serves as the child's
    /// starting size. Children are laid out in the order they are created here.
    /// </summary>
    private static RectTransform Child(GameObject parent, string name, Vector2 size)
    {
        var go = new GameObject(name);
        go.SetParent(parent);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        return rect;
    }

    [Fact]
    public void A_column_stacks_children_down_from_the_top_left_and_sizes_the_parent_with_one_space_after_the_last()
    {
        var root = new GameObject("Root").AddComponent<RectTransform>();
        var a = Child(root.GameObject, "A", new Vector2(80, 50));
        var b = Child(root.GameObject, "B", new Vector2(120, 30));

        UILayoutHelper.AutoFitLayout(root, isVertical: true, space: 10f, recursion: false);

        Assert.Equal(Vector2.Zero, a.AnchoredPosition);
        // B starts below A and one space: 50 + 10 = 60, negative because y points up.
        Assert.Equal(new Vector2(0, -60), b.AnchoredPosition);
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1)), (b.Pivot, b.AnchorMin));
        // Height is 50 + 10 + 30 + 10 = 100, and width is the larger of 80 and 120.
        Assert.Equal(new Vector2(120, 100), root.SizeDelta);
    }

    [Fact]
    public void A_row_places_children_side_by_side_and_takes_the_tallest_height()
    {
        var root = new GameObject("Root").AddComponent<RectTransform>();
        Child(root.GameObject, "A", new Vector2(40, 20));
        var b = Child(root.GameObject, "B", new Vector2(60, 70));
        UILayoutHelper.AutoFitLayout(root, isVertical: false, space: 5f, recursion: false);
        // The same rule turned sideways: B starts at 40 + 5 = 45, the parent is 40 + 5 + 60 + 5 =
        // 110 wide, and its height is the larger of 20 and 70.
        Assert.Equal(new Vector2(45, 0), b.AnchoredPosition);
        Assert.Equal(new Vector2(110, 70), root.SizeDelta);
    }

    [Fact]
    public void Preferred_sizes_apply_ignored_children_are_skipped_and_a_config_can_keep_the_size()
    {
        var root = new GameObject("Root").AddComponent<RectTransform>();
        var preferred = Child(root.GameObject, "Preferred", new Vector2(50, 10));
        preferred.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        var ignored = Child(root.GameObject, "Ignored", new Vector2(500, 500));
        ignored.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var fixedSize = Child(root.GameObject, "Fixed", new Vector2(50, 10));
        fixedSize.GameObject.AddComponent<LayoutElement>().PreferredHeight = 99;
        // Switches off the size calculation for this child, so its preferred height of 99 has no
        // effect and it stays 10 high. It still takes its place in the column.
        fixedSize.GameObject.AddComponent<LayoutConfig>().AutoCalcSize = false;

        UILayoutHelper.AutoFitLayout(root, isVertical: true, space: 0f, recursion: false);

        Assert.Equal(new Vector2(50, 40), preferred.SizeDelta);
        Assert.Equal(new Vector2(0, -40), fixedSize.AnchoredPosition);
        Assert.Equal(new Vector2(50, 10), fixedSize.SizeDelta);
        Assert.Equal(new Vector2(500, 500), ignored.SizeDelta);
        // Height is 40 + 10 = 50. The ignored child adds nothing, or both sides would be at least
        // 500.
        Assert.Equal(new Vector2(50, 50), root.SizeDelta);
    }

    [Fact]
    public void Nested_children_are_fitted_first_even_without_recursion_and_no_children_changes_nothing()
    {
        var root = new GameObject("Root").AddComponent<RectTransform>();
        var group = Child(root.GameObject, "Group", new Vector2(1, 1));
        Child(group.GameObject, "A", new Vector2(30, 20));
        Child(group.GameObject, "B", new Vector2(30, 20));

        UILayoutHelper.AutoFitLayout(root, isVertical: true, space: 2f, recursion: false);

        // The group's own size of 1 by 1 is replaced first, by 20 + 2 + 20 + 2 = 44. The root then
        // builds on that result: 44 + 2 = 46.
        Assert.Equal(new Vector2(30, 44), group.SizeDelta);
        Assert.Equal(new Vector2(30, 46), root.SizeDelta);

        var empty = new GameObject("Empty").AddComponent<RectTransform>();
        empty.SizeDelta = new Vector2(7, 7);
        // Without children the layout leaves the parent alone instead of shrinking it to nothing,
        // even with a space and recursion asked for.
        UILayoutHelper.AutoFitLayout(empty, true, 3f, true);
        Assert.Equal(new Vector2(7, 7), empty.SizeDelta);
    }
}
