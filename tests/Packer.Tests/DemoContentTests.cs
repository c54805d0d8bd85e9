/*
 * Checks content/setting.json as plain data, without running the packer: its property names are
 * compared with a fixed list, its values must be strings, and the JSON record stored inside
 * login_extra is unescaped and parsed in turn.
 */
using System.IO;
using System.Linq;
using System.Text.Json;

namespace Packer.Tests;

public sealed class DemoContentTests
{
    /// <summary>
    /// Order counts as well as spelling, because Assert.Equal compares the two sequences position
    /// by position: a key added, dropped, renamed or moved in setting.json fails the test.
    /// </summary>
    private static readonly string[] s_settingFields =
    {
        "encypt", "in_review", "server_status", "maintain_notice", "old_ver", "notice", "notice_tap_ios", "android_price", "gm_code",
        "show_cdkey_ios", "show_cdkey_android", "show_report_bug", "user_policy_version", "notice_switch", "notice_ver",
        "notice_content1", "notice_content2", "notice_content3", "festival_switch", "login_extra",
    };

    [Fact]
    public void Settings_answer_has_the_twenty_string_fields_and_an_escaped_switch_record()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(PackerFixture.RepoRoot, "content", "setting.json")));
        var fields = doc.RootElement.EnumerateObject().ToList();
        Assert.Equal(s_settingFields, fields.Select(f => f.Name));
        Assert.All(fields, f => Assert.Equal(JsonValueKind.String, f.Value.ValueKind));
        Assert.Equal("0", doc.RootElement.GetProperty("in_review").GetString());

        var extra = doc.RootElement.GetProperty("login_extra").GetString()!;
        Assert.DoesNotContain("\"", extra, System.StringComparison.Ordinal);
        // The inner record carries its quotes as &quot;, so they must be turned back before it
        // parses as JSON.
        using var switches = JsonDocument.Parse(extra.Replace("&quot;", "\"", System.StringComparison.Ordinal));
        Assert.True(switches.RootElement.GetProperty("is_hotupdate_on").GetBoolean());
    }
}
