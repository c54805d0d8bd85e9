/*
 * Builds the game screens' UI objects in code: each helper creates or extends a GameObject and
 * returns the component a caller goes on to adjust. Node and Fill place an empty rectangle under a
 * parent, AddImage and AddText put a graphic on such a rectangle, and AddButton combines them. The
 * class keeps no state besides its palette, so a label is found again through its child name.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace GamePlay.Screens;

/// <summary>Small builders of UI objects on the "UI" layer, so the screens read as layouts.</summary>
internal static class UiKit
{
    public static readonly Color Ink = Hex("#E8ECF4");
    public static readonly Color Muted = Hex("#9AA3B5");
    public static readonly Color Accent = Hex("#F2B544");
    public static readonly Color ButtonBlue = Hex("#2F6BC8");
    /// <summary>
    /// Eight digits instead of six: the last pair is the alpha, E6 or 230 of 255, so about 90%
    /// opaque.
    /// </summary>
    public static readonly Color Panel = Hex("#1C2130E6");

    /// <summary>A child with anchors and pivot at <paramref name="anchor"/>, placed at <paramref name="position"/>.</summary>
    public static RectTransform Node(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name) { Layer = LayerMask.NameToLayer("UI") };
        go.SetParent(parent);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchorsAndPivot(anchor);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A child stretched over its parent.</summary>
    public static RectTransform Fill(GameObject parent, string name)
    {
        var go = new GameObject(name) { Layer = LayerMask.NameToLayer("UI") };
        go.SetParent(parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    /// <summary>
    /// Raycasts are off unless asked for, so a decorative image does not take clicks meant for a
    /// control beneath it.
    /// </summary>
    public static Image AddImage(RectTransform rt, Color color, Texture2D? texture = null, bool raycast = false)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Texture = texture;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Text AddText(RectTransform rt, string value, int size, Color color, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A labelled button; the label is the child "Label".</summary>
    public static Button AddButton(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label, Color color)
    {
        var rt = Node(parent, name, anchor, position, size);
        var image = AddImage(rt, color, raycast: true);
        // The label sits on a stretched child of its own, and SetLabel looks it up by this exact
        // name.
        AddText(Fill(rt.GameObject, "Label"), label, 22, Color.White, TextAnchor.MiddleCenter);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>
    /// Does nothing when the button has no "Label" child or that child carries no Text.
    /// </summary>
    public static void SetLabel(Button button, string label)
    {
        if (button.GameObject.FindChild("Label")?.GetComponent<Text>() is { } text)
        {
            text.Value = label;
        }
    }

    /// <summary>
    /// A malformed colour gives white instead of throwing, which would otherwise break the static
    /// palette's initialisation.
    /// </summary>
    public static Color Hex(string html) => Color.TryParseHtml(html, out var c) ? c : Color.White;
}
