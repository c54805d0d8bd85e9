/*
 * Assembles the object tree a SimpleLoopScrollView needs and exposes its parts, for tests that
 * vary size, direction, padding or movement. Init is left to the test, which can still change the
 * template or the view first. With the default spacing of 5, a 100-unit item repeats at 105, the
 * figure behind most expected positions.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using GameBridge.UI;

namespace GameBridge.Tests.UI;

/// <summary>A loop scroll view on a scroll rect of a given size, with an item template and optional sub-item templates.</summary>
internal sealed class LoopViewFixture
{
    /// <summary>
    /// In padding, x is the top, y the bottom and z the left. A null spacing means 5 by 5, while an
    /// explicit zero or negative one is passed through, as the pitch test needs.
    /// </summary>
    public LoopViewFixture(Vector2 viewport, Vector2 itemSize, bool vertical = true, Vector4 padding = default, Vector2? spacing = null, int subTemplates = 0, ScrollMovementType movement = ScrollMovementType.Unrestricted)
    {
        Root = new GameObject("List");
        var rootRect = Root.AddComponent<RectTransform>();
        rootRect.SizeDelta = viewport;
        Scroll = Root.AddComponent<ScrollRect>();
        Scroll.MovementType = movement;
        // Without inertia the content stays where a test puts it.
        Scroll.Inertia = false;
        var content = new GameObject("Content");
        content.SetParent(Root);
        Content = content.AddComponent<RectTransform>();
        Content.SetAnchorsAndPivot(new Vector2(0f, 1f));
        Scroll.Content = Content;
        Scroll.Vertical = vertical;
        Scroll.Horizontal = !vertical;

        Template = new GameObject("Item");
        Template.SetParent(Root);
        Template.AddComponent<RectTransform>().SizeDelta = itemSize;
        Template.AddComponent<SimpleLoopScrollViewItem>();

        View = Root.AddComponent<SimpleLoopScrollView>();
        View.ItemTemplate = Template;
        View.Spacing = spacing ?? new Vector2(5f, 5f);
        View.Padding = padding;
        for (var i = 0; i < subTemplates; i++)
        {
            // The position in SubItemTemplates is the index that GetSubItem takes. The templates
            // are inactive, so they do not show in the list themselves.
            var sub = new GameObject("Sub" + i);
            sub.SetParent(Root);
            sub.AddComponent<RectTransform>();
            sub.SetActive(false);
            View.SubItemTemplates.Add(sub);
        }
    }

    public GameObject Root { get; }

    public ScrollRect Scroll { get; }

    public RectTransform Content { get; }

    public GameObject Template { get; }

    public SimpleLoopScrollView View { get; }
}
