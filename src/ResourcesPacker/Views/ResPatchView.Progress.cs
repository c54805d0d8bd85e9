using System;

namespace ResourcesPacker.Views;

/// <summary>The bar, the percentage and the download line with its speed and time left.</summary>
public sealed partial class ResPatchView
{
    /// <summary>Shown when nothing is known about the speed yet (one hour).</summary>
    public const long UNKNOWN_SECONDS_LEFT = 3600;

    /// <summary>Bar empty, percentage and information line cleared; the last progress value is kept.</summary>
    public void ResetView()
    {
        if (m_progressImage is not null)
        {
            m_progressImage.FillAmount = 0f;
        }

        if (m_progressText is not null)
        {
            m_progressText.Value = string.Empty;
        }

        SetInfo(string.Empty);
    }

    /// <summary>Shows a progress value (0..1); a value equal to the last one shown changes nothing.</summary>
    public void SetProgress(float progress)
    {
        if (Approximately(progress, m_oldProgressValue))
        {
            return;
        }

        m_oldProgressValue = progress;
        if (m_progressImage is not null)
        {
            m_progressImage.FillAmount = Math.Clamp(progress, 0f, 1f);
        }

        if (m_progressText is not null)
        {
            m_progressText.Value = FormatPercent(progress);
        }
    }

    /// <summary>Shows a download's bytes so far and in total, its mean speed and the time left.</summary>
    public void OnDownloadProgress(long downloaded, long total)
    {
        // Sizes start unformatted: a first total (or count) of 0 still reads ".00B", not nothing.
        if (total != m_totalSize || m_totalSizeInfo.Length == 0)
        {
            m_totalSize = total;
            m_totalSizeInfo = FormatSizeTwoDecimals(total);
        }

        if (downloaded != m_downloadedSize || m_downloadSizeInfo.Length == 0)
        {
            m_downloadSizeInfo = FormatSizeTwoDecimals(downloaded);
        }

        var previous = m_downloadedSize;
        m_downloadedSize = downloaded;

        // Nothing to download counts as done rather than as 0/0.
        SetProgress(total > 0 ? (float)downloaded / total : 1f);

        var now = Now();
        var elapsed = now - m_downloadTimeRecord;
        // Two events in one instant say nothing about the speed.
        if (elapsed > 0f)
        {
            var sample = (long)Math.Min(Math.Max(downloaded - previous, 0) / (double)elapsed, long.MaxValue);
            m_downloadTimeRecord = now;
            if (m_speedBuffer.Count == SPEED_BUFFER_COUNT)
            {
                m_speedBuffer.RemoveAt(0);
            }

            m_speedBuffer.Add(sample);
        }

        var speed = MeanSpeed();
        var secondsLeft = speed == 0 ? UNKNOWN_SECONDS_LEFT : Math.Max(total - downloaded, 0) / speed;
        SetInfo(FormatTips(
            GetTips(TipsDefine.DOWNLOAD_FILE),
            FormatSpeed(speed),
            FormatTimeLeft(secondsLeft, GetTips),
            m_downloadSizeInfo,
            m_totalSizeInfo));
    }

    private long MeanSpeed()
    {
        if (m_speedBuffer.Count == 0)
        {
            return 0;
        }

        // Summed wide: ten samples near the long range must not wrap.
        Int128 sum = 0;
        foreach (var sample in m_speedBuffer)
        {
            sum += sample;
        }

        return (long)(sum / m_speedBuffer.Count);
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
