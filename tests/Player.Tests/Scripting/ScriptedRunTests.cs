using System;
using System.Linq;
using Engine.Testing;
using Packer.Build;

namespace Player.Tests.Scripting;

/// <summary>
/// The whole scripted run headless, each start a fresh player process on one device folder: a fresh install of
/// version 1, a start that finds it up to date, a published version 2 that the next start downloads
/// and plays, and a child package downloaded and deleted from inside the game.
/// </summary>
[Trait(TestCategory.NAME, TestCategory.SERVER)]
public sealed class ScriptedRunTests : IDisposable
{
    private readonly ScriptedRunBench m_bench = new("headless");

    public void Dispose() => m_bench.Dispose();

    [Fact]
    public void Fresh_install_then_up_to_date_then_a_published_patch_is_downloaded_and_played()
    {
        m_bench.Publish(1, BuildTargets.Both);

        // A click on what just showed lands once it is laid out, as the README's example script expects.
        var fresh = m_bench.Play(["wait GameRoot/Title Memory Match", "click Level1", "wait Board/LevelName Forest Pairs", "click Board/Back", .. PlayerScripts.SeeGame(1)]);
        Assert.True(fresh.ExitCode == 0, fresh.ToString());
        Assert.True(fresh.GameCreated, fresh.ToString());
        Assert.Equal("StartGameState", fresh.LastPatchState);
        Assert.Equal(["LoadResPatchSceneState", "ExtractLocalResState"], fresh.PatchStates[..2]);
        Assert.DoesNotContain(fresh.Questions, q => q.StartsWith("Download", StringComparison.Ordinal));

        // Started again: the shipped files are not unpacked twice and nothing is asked.
        var again = m_bench.Play(PlayerScripts.SeeGame(1));
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Empty(again.Questions);
        Assert.True(again.GameCreated);

        // Version 2 goes up; the next start asks, downloads, and runs version 2's code and data.
        m_bench.Publish(2, BuildTargets.Cdn);
        var patched = m_bench.Play(["wait ResPatchCanvas/Dialog/Content 本次需要下载大约", .. PlayerScripts.SeeGame(2)]);
        Assert.True(patched.ExitCode == 0, patched.ToString());
        Assert.Contains(patched.Questions, q => q.StartsWith("DownloadUpdateRes:", StringComparison.Ordinal));
        Assert.Contains("DownloadPatchResState", patched.PatchStates);
        Assert.True(patched.GameCreated);

        // From the game: the bonus levels come and go with their package.
        var child = m_bench.Play([
            .. PlayerScripts.SeeGame(2),
            .. PlayerScripts.DownloadPackage(2),
            "expect Menu/LevelCount 6 levels (2 bonus)",
            .. PlayerScripts.DeletePackage(2),
            "expect Menu/LevelCount 4 levels",
        ]);
        Assert.True(child.ExitCode == 0, child.ToString());
        Assert.Empty(child.Questions);
    }
}
