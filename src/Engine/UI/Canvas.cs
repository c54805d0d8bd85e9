using System;
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree. Its rectangle covers the screen in canvas units: the screen scaled so the
/// reference resolution fits, blending width and height matching by <see cref="MatchWidthOrHeight"/>.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 scales by width, 1 by height, values between blend the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases with a higher order draw later (on top) and are hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas rectangle in canvas units (origin bottom-left).</summary>
    public Rect CanvasRect { get; private set; } = new(0f, 0f, 1280f, 720f);

    /// <summary>True when no ancestor carries an enabled canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = GameObject.Parent; p is not null; p = p.Parent)
            {
                var c = p.GetComponent<Canvas>();
                if (c is not null && c.Enabled)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The scale for a screen size, from the reference resolution and the match weight.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f)
        {
            return 1f;
        }

        var logWidth = MathF.Log2(screen.X / reference.X);
        var logHeight = MathF.Log2(screen.Y / reference.Y);
        var m = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * m));
    }

    internal void UpdateForScreen(int width, int height)
    {
        ScaleFactor = ComputeScale(new Vector2(width, height), ReferenceResolution, MatchWidthOrHeight);
        CanvasRect = new Rect(0f, 0f, width / ScaleFactor, height / ScaleFactor);
    }

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() is null)
        {
            GameObject.AddComponent<RectTransform>();
        }
    }

    protected internal override void OnEnable() => UISystem.For(GameObject.Runtime).Register(this);

    protected internal override void OnDisable() => UISystem.For(GameObject.Runtime).Unregister(this);
}
