/*
 * Builds the grid that both screenshot tests draw, so the recorded draw calls and the real picture
 * show the same layout. Build sets up canvas, clipped list, content and item template, lets the
 * view create its items through Init, and then scrolls. The caller has to step the host afterwards
 * for the view to move on to the scrolled range.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using GameBridge.UI;

namespace GameBridge.Tests.UI;

/// <summary>A canvas with a clipped 3-column loop grid of 1,000 labelled items, scrolled by one and a half rows.</summary>
internal static class LoopGridScene
{
    /// <summary>
    /// An item and its spacing take 90 + 15 = 105 and the top padding 10, so (150 - 10) / 105 puts
    /// the first visible row at index 1.
    /// </summary>
    public const float SCROLL = 150f;

    /// <summary>
    /// Differs from the list's own background, so a test can pick out the item backgrounds by
    /// colour.
    /// </summary>
    public static readonly Color ItemColor = Color.FromBytes(47, 107, 200);

    /// <summary>
    /// Used both to fill the items and to state the expected texts, so the two cannot drift apart.
    /// </summary>
    public static string Label(int index) => "第 " + index.ToString(CultureInfo.InvariantCulture) + " 项";

    public static SimpleLoopScrollView Build()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280, 720);

        var list = new GameObject("Grid");
        list.SetParent(canvas);
        var listRect = list.AddComponent<RectTransform>();
        // The width fits three columns exactly: 3 * 200 + 2 * 15 + 10 + 10 = 650.
        listRect.SizeDelta = new Vector2(650, 600);
        list.AddComponent<Image>().Color = Color.FromBytes(30, 34, 46);
        list.AddComponent<RectMask>();
        var scroll = list.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovementType.Unrestricted;

        var content = new GameObject("Content");
        content.SetParent(list);
        var contentRect = content.AddComponent<RectTransform>();
        // Anchored at the top left, so a positive y moves the content up and brings later rows
        // into view.
        contentRect.SetAnchorsAndPivot(new Vector2(0, 1));
        scroll.Content = contentRect;

        var template = new GameObject("Item");
        template.SetParent(list);
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 90);
        template.AddComponent<Image>().Color = ItemColor;
        template.AddComponent<SimpleLoopScrollViewItem>();
        var label = new GameObject("Label");
        label.SetParent(template);
        var labelRect = label.AddComponent<RectTransform>();
        labelRect.Stretch();
        var text = label.AddComponent<Text>();
        text.FontSize = 28;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;

        var view = list.AddComponent<SimpleLoopScrollView>();
        view.ItemTemplate = template;
        view.Spacing = new Vector2(15, 15);
        view.Padding = new Vector4(10, 10, 10, 10);
        // The callback looks for the Text beneath the item, so the label must be a child of the
        // template before items are made from it.
        view.Init(1000, (i, item) => item.GameObject.GetComponentInChildren<Text>()!.Value = Label(i), null);
        contentRect.AnchoredPosition = new Vector2(0, SCROLL);
        return view;
    }
}
