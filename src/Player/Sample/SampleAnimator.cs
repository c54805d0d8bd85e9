using System;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Player.Sample;

/// <summary>Moves the sample: fades the logo in and out, fills the bar, scrolls the list slowly until it is touched.</summary>
public sealed class SampleAnimator : Component
{
    private readonly string[] m_percentTexts = new string[101];
    private int m_lastPercent = -1;
    private Vector2? m_lastScroll;

    public CanvasGroup? Logo { get; set; }

    public Image? Bar { get; set; }

    public Text? Percent { get; set; }

    public ScrollRect? List { get; set; }

    /// <summary>Seconds for one fade in and out of the logo.</summary>
    public float LogoCycle { get; set; } = 4f;

    public bool ListTouched { get; set; }

    protected override void Awake()
    {
        for (var i = 0; i < m_percentTexts.Length; i++)
        {
            m_percentTexts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    protected override void Update()
    {
        var t = Engine.Loop.Time.TimeSinceStart;
        if (Logo is not null)
        {
            var phase = (t % LogoCycle) / LogoCycle;
            Logo.Alpha = phase < 0.5f ? phase * 2f : (1f - phase) * 2f;
        }

        if (Bar is not null)
        {
            var fill = 0.35f + ((t * 0.05f) % 0.65f);
            Bar.FillAmount = fill;
            var percent = (int)MathF.Ceiling(fill * 100f);
            if (Percent is not null && percent != m_lastPercent)
            {
                m_lastPercent = percent;
                Percent.Value = m_percentTexts[Math.Clamp(percent, 0, 100)];
            }
        }

        if (List is not null && !ListTouched && List.Content is not null)
        {
            // Any drag or wheel step moved the content elsewhere: the user has it now.
            if (List.IsDragging || (m_lastScroll is { } last && List.Content.AnchoredPosition != last))
            {
                ListTouched = true;
                return;
            }

            // Back and forth over the list's whole range.
            var range = MathF.Max(1f, List.Content.SizeDelta.Y - (List.Viewport?.SizeDelta.Y ?? 0f));
            var travel = (8f + (t * 12f)) % (2f * range);
            var position = new Vector2(0f, travel <= range ? travel : (2f * range) - travel);
            List.Content.AnchoredPosition = position;
            m_lastScroll = position;
        }
    }
}
