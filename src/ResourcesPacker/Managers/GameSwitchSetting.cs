using System.Text.Json.Serialization;

namespace ResourcesPacker.Managers;

/// <summary>The settings server's answer: twenty string fields under their exact JSON keys, and optional keys beyond them. The driver reads two (and the optional ones); the game reads the rest.</summary>
public sealed class GameSwitchSetting
{
    [JsonPropertyName("encypt")]
    public string? Encypt { get; set; }

    /// <summary>
    /// Compared as exact text. "1" clears the stored patch results and enters the game without
    /// patching. "0" lets a non-empty LoginExtra be parsed, and the patch flow starts if its hot
    /// update switch is on. With null or other text LoginExtra is not read from this answer.
    /// </summary>
    [JsonPropertyName("in_review")]
    public string? InReview { get; set; }

    [JsonPropertyName("server_status")]
    public string? ServerStatus { get; set; }

    [JsonPropertyName("maintain_notice")]
    public string? MaintainNotice { get; set; }

    [JsonPropertyName("old_ver")]
    public string? OldVer { get; set; }

    [JsonPropertyName("notice")]
    public string? Notice { get; set; }

    [JsonPropertyName("notice_tap_ios")]
    public string? NoticeTapIos { get; set; }

    [JsonPropertyName("android_price")]
    public string? AndroidPrice { get; set; }

    [JsonPropertyName("gm_code")]
    public string? GmCode { get; set; }

    [JsonPropertyName("show_cdkey_ios")]
    public string? ShowCdkeyIos { get; set; }

    [JsonPropertyName("show_cdkey_android")]
    public string? ShowCdkeyAndroid { get; set; }

    [JsonPropertyName("show_report_bug")]
    public string? ShowReportBug { get; set; }

    [JsonPropertyName("user_policy_version")]
    public string? UserPolicyVersion { get; set; }

    [JsonPropertyName("notice_switch")]
    public string? NoticeSwitch { get; set; }

    [JsonPropertyName("notice_ver")]
    public string? NoticeVer { get; set; }

    [JsonPropertyName("notice_content1")]
    public string? NoticeContent1 { get; set; }

    [JsonPropertyName("notice_content2")]
    public string? NoticeContent2 { get; set; }

    [JsonPropertyName("notice_content3")]
    public string? NoticeContent3 { get; set; }

    [JsonPropertyName("festival_switch")]
    public string? FestivalSwitch { get; set; }

    /// <summary>
    /// Optional, beyond the twenty: the folder below the resource base URL where the CDN offers content-named objects
    /// ("_objects/"); absent, clients use the path layout alone.
    /// </summary>
    [JsonPropertyName("res_objects")]
    public string? ResObjects { get; set; }

    /// <summary>Optional: a staged release (<see cref="Release.ReleaseOffer"/>), read leniently so a bad one never fails the answer.</summary>
    [JsonPropertyName("res_release")]
    public System.Text.Json.JsonElement? ResRelease { get; set; }

    /// <summary>JSON of <see cref="RemoteSwitchConfigData"/>, with quotes written as "&amp;quot;".</summary>
    [JsonPropertyName("login_extra")]
    public string? LoginExtra { get; set; }
}
