using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Player.Sample;

/// <summary>Small helpers that build UI objects on the "UI" layer.</summary>
public static class SampleUi
{
    /// <summary>A child with a rect transform: anchors and pivot at <paramref name="anchor"/>, placed at <paramref name="position"/> with <paramref name="size"/>.</summary>
    public static RectTransform Node(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Layer = LayerMask.NameToLayer("UI");
        go.SetParent(parent);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchorsAndPivot(anchor);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A child stretched over its parent with insets.</summary>
    public static RectTransform Fill(GameObject parent, string name, float inset = 0f)
    {
        var go = new GameObject(name);
        go.Layer = LayerMask.NameToLayer("UI");
        go.SetParent(parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch(inset, inset, inset, inset);
        return rt;
    }

    public static Image AddImage(RectTransform rt, Color color, Engine.Assets.Texture2D? texture = null, bool raycast = false)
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

    public static Color Hex(string html) => Color.TryParseHtml(html, out var c) ? c : Color.White;
}
