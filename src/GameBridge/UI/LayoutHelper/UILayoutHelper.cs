using System;
using System.Numerics;
using Engine.UI;

namespace GameBridge.UI.LayoutHelper;

/// <summary>Stacks the children of a UI rectangle in a column or a row and sizes the parent to fit.</summary>
public static class UILayoutHelper
{
    private static readonly Vector2 s_topLeft = new(0f, 1f);

    /// <summary>
    /// Places the UI children of <paramref name="rtRoot"/> one after another from its top-left corner,
    /// <paramref name="space"/> apart (children's own children are fitted the same way first), and sizes
    /// <paramref name="rtRoot"/> to the total, which includes one <paramref name="space"/> after the last child.
    /// </summary>
    public static void AutoFitLayout(RectTransform rtRoot, bool isVertical, float space, bool recursion = true)
    {
        ArgumentNullException.ThrowIfNull(rtRoot);

        // Nested children are always fitted, whatever the flag says, as the game's layouts expect.
        _ = recursion;
        var children = rtRoot.GameObject.Children;
        if (children.Count == 0)
        {
            return;
        }

        float x = 0f, y = 0f, width = 0f, height = 0f;
        var placed = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GetComponent<RectTransform>() is not { } child)
            {
                continue;
            }

            var config = child.GetComponent<LayoutConfig>();
            if (config is null || config.AutoCalcSize)
            {
                if (child.GetComponent<LayoutElement>() is { IgnoreLayout: true })
                {
                    continue;
                }

                FitPreferred(child, isVertical);
            }

            AutoFitLayout(child, isVertical, space, recursion);

            // Read before re-anchoring, so a stretched child keeps the size it has now.
            var size = child.Rect.Size;
            child.SetAnchorsAndPivot(s_topLeft);
            child.SizeDelta = size;
            child.AnchoredPosition = new Vector2(x, y);
            placed++;
            if (isVertical)
            {
                y -= size.Y + space;
                height += size.Y + space;
                width = MathF.Max(width, size.X);
            }
            else
            {
                x += size.X + space;
                width += size.X + space;
                height = MathF.Max(height, size.Y);
            }
        }

        if (placed > 0)
        {
            rtRoot.SetSizeWithCurrentAnchors(0, width);
            rtRoot.SetSizeWithCurrentAnchors(1, height);
        }
    }

    // The preferred size along the stacking axis, from the first layout element that has one.
    private static void FitPreferred(RectTransform child, bool isVertical)
    {
        var components = child.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element)
            {
                continue;
            }

            var preferred = isVertical ? element.PreferredHeight : element.PreferredWidth;
            if (preferred >= 0f)
            {
                child.SetSizeWithCurrentAnchors(isVertical ? 1 : 0, preferred);
                return;
            }
        }
    }
}
