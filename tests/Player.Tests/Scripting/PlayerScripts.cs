using System.Collections.Generic;

namespace Player.Tests.Scripting;

/// <summary>What a person does at each start of a scripted run, as player scripts.</summary>
internal static class PlayerScripts
{
    /// <summary>Starts the app and waits until the game shows its level list with this version's title.</summary>
    public static List<string> SeeGame(int version, string? screenshot = null)
    {
        var script = new List<string>
        {
            version == 1 ? "wait GameRoot/Title Memory Match" : "wait GameRoot/Title Memory Match: Winter Update",
            version == 1 ? "wait Menu/LevelCount 3 levels" : "wait Menu/LevelCount 4 levels",
            "expect GameRoot/CodeVersion game code " + version,
            "frames 10",
        };
        if (screenshot is not null)
        {
            script.Add("screenshot " + screenshot);
            script.Add("frames 2");
        }

        return script;
    }

    /// <summary>From the level list: downloads a child package on the "More content" screen and waits until it is installed.</summary>
    public static List<string> DownloadPackage(int tag, string? screenshot = null)
    {
        var row = "Package" + tag;
        var script = new List<string>
        {
            "click Menu/MoreContent",
            $"wait {row}/State Not downloaded",
            $"expect {row}/Size to download",
            $"click {row}/Download",
            $"wait {row}/State Installed",
            "frames 5",
        };
        if (screenshot is not null)
        {
            script.Add("screenshot " + screenshot);
            script.Add("frames 2");
        }

        script.Add("click MoreContent/Back");
        script.Add("wait Menu/LevelCount levels");
        return script;
    }

    /// <summary>From the level list: deletes an installed child package.</summary>
    public static List<string> DeletePackage(int tag)
    {
        var row = "Package" + tag;
        return new List<string>
        {
            "click Menu/MoreContent",
            $"wait {row}/State Installed",
            $"click {row}/Delete",
            $"wait {row}/State Not downloaded",
            "click MoreContent/Back",
            "wait Menu/LevelCount levels",
        };
    }

    /// <summary>Opens the first level (the list's first row) and waits for its board.</summary>
    public static List<string> OpenFirstLevel(string? screenshot = null)
    {
        var script = new List<string>
        {
            "click Level1",
            "wait Board/LevelName Forest Pairs",
            "click Grid/Card0",
            "frames 5",
        };
        if (screenshot is not null)
        {
            script.Add("screenshot " + screenshot);
            script.Add("frames 2");
        }

        return script;
    }
}
