using System.Numerics;
using Engine.Assets;

namespace Engine.UI;

/// <summary>A textured (or plain coloured) rectangle; filled images show a share of it, e.g. a progress bar.</summary>
public class Image : Graphic
{
    private Texture2D? m_texture;
    private ImageType m_type;
    private FillMethod m_fillMethod;
    private int m_fillOrigin;
    private float m_fillAmount = 1f;

    /// <summary>The image; null (or a texture the renderer cannot read) draws a plain rectangle of the colour.</summary>
    public Texture2D? Texture
    {
        get => m_texture;
        set
        {
            m_texture = value;
            SetVerticesDirty();
        }
    }

    public ImageType Type
    {
        get => m_type;
        set
        {
            m_type = value;
            SetVerticesDirty();
        }
    }

    public FillMethod FillMethod
    {
        get => m_fillMethod;
        set
        {
            m_fillMethod = value;
            SetVerticesDirty();
        }
    }

    /// <summary>0 fills from the left (bottom), 1 from the right (top).</summary>
    public int FillOrigin
    {
        get => m_fillOrigin;
        set
        {
            m_fillOrigin = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The share shown when <see cref="Type"/> is filled, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => m_fillAmount;
        set
        {
            var v = Clamp01(value);
            if (v != m_fillAmount)
            {
                m_fillAmount = v;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The texture drawn: null once the texture asset is unloaded, so a plain rectangle shows.</summary>
    public override Texture2D? MainTexture => m_texture is { IsDestroyed: false } texture ? texture : null;

    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        if (m_type != ImageType.Filled)
        {
            base.OnPopulateMesh(mesh, rect);
            return;
        }

        if (m_fillAmount <= 0f)
        {
            return;
        }

        // Texture v runs downwards while canvas y runs upwards: uv (0,0) is the image's top-left.
        var min = rect.Min;
        var max = rect.Max;
        var uvMin = Vector2.Zero;
        var uvMax = Vector2.One;
        if (m_fillMethod == FillMethod.Horizontal)
        {
            if (m_fillOrigin == 0)
            {
                max.X = min.X + (rect.Width * m_fillAmount);
                uvMax.X = m_fillAmount;
            }
            else
            {
                min.X = max.X - (rect.Width * m_fillAmount);
                uvMin.X = 1f - m_fillAmount;
            }
        }
        else if (m_fillOrigin == 0)
        {
            max.Y = min.Y + (rect.Height * m_fillAmount);
            uvMin.Y = 1f - m_fillAmount;
        }
        else
        {
            min.Y = max.Y - (rect.Height * m_fillAmount);
            uvMax.Y = m_fillAmount;
        }

        mesh.AddQuad(min, max, uvMin, uvMax, Color);
    }
}
