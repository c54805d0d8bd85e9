using System.Text.Json.Serialization;

namespace ResourcesPacker.Managers;

/// <summary>Switches carried inside the settings answer's "login_extra".</summary>
public sealed class RemoteSwitchConfigData
{
    [JsonPropertyName("is_report_bug")]
    public bool IsReportBug { get; set; }

    [JsonPropertyName("is_feedback_on")]
    public bool IsFeedbackOn { get; set; }

    /// <summary>Whether the patch flow runs; on unless the server turns it off.</summary>
    [JsonPropertyName("is_hotupdate_on")]
    public bool IsHotupdateOn { get; set; } = true;

    [JsonPropertyName("is_notice_on")]
    public bool IsNoticeOn { get; set; }

    [JsonPropertyName("notice_content")]
    public string? NoticeContent { get; set; }

    /// <summary>Puts the four switches back to their defaults; the notice text stays.</summary>
    public void Reset()
    {
        IsReportBug = false;
        IsFeedbackOn = false;
        IsHotupdateOn = true;
        IsNoticeOn = false;
    }
}
