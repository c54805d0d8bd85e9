/*
 * Checks the order in which ResPatchTips finds a text: authored items first, then defaults, then
 * the key itself. Keys match without regard to case throughout.
 */
using Engine.Core;
using ResourcesPacker.Views;

namespace ResourcesPacker.Tests.Views;

public sealed class ResPatchTipsTests
{
    [Fact]
    public void Authored_texts_override_the_defaults_ignoring_case_and_missing_keys_show_the_key()
    {
        using var host = new PatchHost();
        var tips = new GameObject("Tips").AddComponent<ResPatchTips>();
        // The two keys differ only in case, so they are duplicates and the later item wins.
        tips.SetTipsItems(
        [
            new ResPatchTips.TipsItem { Key = "RETRY_TIPS", Value = "再试一次?" },
            new ResPatchTips.TipsItem { Key = "retry_tips", Value = "再试一次吗?" },
        ]);

        Assert.Equal("再试一次吗?", tips.GetTips("retry_tips"));
        Assert.Equal("再试一次吗?", tips.GetTips("Retry_Tips"));
        Assert.Equal("no_such_key", tips.GetTips("no_such_key"));
        foreach (var (key, text) in TipsDefine.Defaults)
        {
            if (key != TipsDefine.RETRY_TIPS)
            {
                Assert.Equal(text, tips.GetTips(key));
            }
        }

        // The key already has a default, which stays: AddDefaultKey fills gaps and does not
        // overwrite.
        tips.AddDefaultKey("Time_Seconds", "s");
        Assert.Equal("秒", tips.GetTips(TipsDefine.TIME_SECONDS));
        tips.AddDefaultKey("extra", "x");
        Assert.Equal("x", tips.GetTips("EXTRA"));
        // Counted after both additions, so a key leaking into the shared table would change the
        // total.
        Assert.Equal(19, TipsDefine.Defaults.Count);
    }
}
