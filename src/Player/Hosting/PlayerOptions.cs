using System;
using System.Collections.Generic;

namespace Player.Hosting;

/// <summary>The player's command line.</summary>
public sealed partial class PlayerOptions
{
    private readonly List<TextShot> m_textShots = new();
    /// <summary>Run without a window (the recording renderer draws nothing).</summary>
    public bool Headless { get; private set; }

    /// <summary>Stop after this many frames; null runs until the window closes or the app quits.</summary>
    public int? Frames { get; private set; }

    /// <summary>Write the last frame as a PNG here.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Put every writable folder under this one instead of the user's folders.</summary>
    public string? DataDir { get; private set; }

    /// <summary>Delete the writable data and cache before starting.</summary>
    public bool Reset { get; private set; }

    /// <summary>The demo content folder (holding "pack.v1.json"); null searches for it.</summary>
    public string? ContentDir { get; private set; }

    /// <summary>Where the packer writes and the dev server reads; null is "build" beside the content folder.</summary>
    public string? BuildDir { get; private set; }

    /// <summary>Serve the existing build without running the packer.</summary>
    public bool NoBuild { get; private set; }

    /// <summary>An external server's base URL, ending in "/"; null runs the embedded dev server.</summary>
    public string? ServerUrl { get; private set; }

    /// <summary>Show the built-in sample scene instead of the launch scene.</summary>
    public bool Sample { get; private set; }

    /// <summary>The channel id "getChannel" answers; 0 when not given.</summary>
    public int Channel { get; private set; }

    /// <summary>Screenshots taken at the first frame whose screen shows a text, in the order given.</summary>
    public IReadOnlyList<TextShot> TextShots => m_textShots;

    /// <summary>Answer every question of the start with confirm; off unless asked for.</summary>
    public bool ConfirmAll { get; private set; }

    /// <summary>A player script to play; the run ends with it.</summary>
    public string? ScriptPath { get; private set; }

    /// <summary>Where to write the exit report.</summary>
    public string? ReportPath { get; private set; }

    /// <summary>
    /// Width and Height also size the headless renderer, so --size matters without a window too.
    /// Parse sets the two together.
    /// </summary>
    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>
    /// Setting this does not stop the parsing: arguments after --help are still checked and can
    /// still fail.
    /// </summary>
    public bool ShowHelp { get; private set; }

    /// <summary>Fixed frame delta (deterministic frames) when a frame count or screenshot is asked for.</summary>
    public bool FixedDelta => Frames is not null || ScreenshotPath is not null || m_textShots.Count > 0 || ScriptPath is not null;

    /// <summary>Print the build's version and stop.</summary>
    public bool ShowVersion { get; private set; }

    /// <summary>Reads the arguments; on failure returns null and a message for the user.</summary>
    public static PlayerOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var flags = new Flags();
        var parse = CommandLine(flags).Parse(args);
        error = parse.Problem ?? string.Empty;
        return parse.Succeeded ? From(parse, flags) : null;
    }
}
