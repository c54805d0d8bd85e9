using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Player.Hosting;

/// <summary>The player's command line.</summary>
public sealed class PlayerOptions
{
    private readonly List<TextShot> m_textShots = new();

    public const string USAGE =
        "usage: Player [--headless] [--frames N] [--screenshot PATH] [--data-dir DIR] [--reset] [--size WxH]\n"
        + "              [--content DIR] [--build DIR] [--no-build] [--server URL]\n"
        + "              [--sample] [--channel N] [--shot-on TEXT PATH]... [--shot-on-match REGEX PATH]...\n"
        + "              [--confirm-all] [--script FILE] [--report FILE] [--help]\n"
        + "  --headless        no window; frames run against a recording renderer\n"
        + "  --frames N        stop after N frames (fixed 1/60 s steps, repeatable)\n"
        + "  --screenshot PATH write the last frame as PNG (frame 60 unless --frames); needs a window\n"
        + "  --data-dir DIR    put the writable data and cache folders under DIR\n"
        + "  --reset           delete the writable data and cache first\n"
        + "  --size WxH        window size, 64-8192 each way (default 1280x720)\n"
        + "  --content DIR     demo content (holds pack.v1.json); found above the current folder by default\n"
        + "  --build DIR       build output (app/ and cdn/); default <repo>/build\n"
        + "  --no-build        serve the build folder as it is, without running the packer\n"
        + "  --server URL      use this server (settings at URL + \"setting\", resources under URL + \"vessarores/android/\");\n"
        + "                    no build and no embedded dev server\n"
        + "  --sample          show the built-in sample scene instead of the launch scene\n"
        + "  --channel N       the distribution channel the simulated activity reports (10000 shows the channel logo)\n"
        + "  --shot-on TEXT PATH  write PATH at the first frame that shows TEXT (repeatable); the run ends after the last one\n"
        + "  --shot-on-match REGEX PATH  the same, for the first frame whose text matches REGEX (e.g. \"速度[1-9]\" once bytes arrive)\n"
        + "  --confirm-all     answer every question of the road with confirm (off by default; for scripted runs)\n"
        + "  --script FILE     play the steps of FILE (wait, absent, click, frames, screenshot, expect), then stop\n"
        + "  --report FILE     write on exit how far the road got (JSON: last patch state, game created, ...)\n"
        + "  --help            this text\n"
        + "Each flag but --shot-on and --shot-on-match may be given once. VESSARO_FONT=/path/font.ttf overrides the system's Chinese font;\n"
        + "VESSARO_WAIT_FRAMES=N sets the frames a script wait or a text shot may take (default 7200, 2 minutes).\n"
        + "Exit codes: 0 ok, 1 screenshot not written, 2 bad arguments, 3 no display (pass --headless),\n"
        + "            4 content missing, no built content or build failed, 5 no app package for the launch scene (pass --sample),\n"
        + "            6 a script step failed (its line is printed), 7 the game was not reached (--confirm-all without a script,\n"
        + "            or a failure retried 10 times), 8 the data folder is in use by another player.";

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

    /// <summary>Answer every question of the road with confirm; off unless asked for.</summary>
    public bool ConfirmAll { get; private set; }

    /// <summary>A road script to play; the run ends with it.</summary>
    public string? ScriptPath { get; private set; }

    /// <summary>Where to write the exit report.</summary>
    public string? ReportPath { get; private set; }

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public bool ShowHelp { get; private set; }

    /// <summary>Fixed frame delta (deterministic frames) when a frame count or screenshot is asked for.</summary>
    public bool FixedDelta => Frames is not null || ScreenshotPath is not null || m_textShots.Count > 0 || ScriptPath is not null;

    /// <summary>Reads the arguments; on failure returns null and a message for the user.</summary>
    public static PlayerOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        error = string.Empty;
        var o = new PlayerOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a != "--shot-on" && a != "--shot-on-match" && !seen.Add(a == "-h" ? "--help" : a))
            {
                error = $"{a} is given twice";
                return null;
            }

            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }

                return args[++i];
            }

            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--reset":
                    o.Reset = true;
                    break;
                case "--help":
                case "-h":
                    o.ShowHelp = true;
                    break;
                case "--frames":
                {
                    var v = Value();
                    if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = "--frames needs a whole number of frames, at least 1";
                        return null;
                    }

                    o.Frames = n;
                    break;
                }

                case "--screenshot":
                    o.ScreenshotPath = Value();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath))
                    {
                        error = "--screenshot needs a file path";
                        return null;
                    }

                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir))
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }

                    break;
                case "--sample":
                    o.Sample = true;
                    break;
                case "--channel":
                {
                    var v = Value();
                    if (v is null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var channel))
                    {
                        error = "--channel needs a whole number, e.g. 10000";
                        return null;
                    }

                    o.Channel = channel;
                    break;
                }

                case "--shot-on":
                case "--shot-on-match":
                {
                    var text = i + 1 < args.Count ? args[++i] : null;
                    var path = Value();
                    if (string.IsNullOrEmpty(text) || string.IsNullOrWhiteSpace(path))
                    {
                        error = a + " needs a text and a file path";
                        return null;
                    }

                    Regex? pattern = null;
                    if (a == "--shot-on-match")
                    {
                        try
                        {
                            pattern = new Regex(text, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
                        }
                        catch (ArgumentException e)
                        {
                            error = $"--shot-on-match: '{text}' is not a pattern: {e.Message}";
                            return null;
                        }
                    }

                    o.m_textShots.Add(new TextShot(text, path, pattern));
                    break;
                }

                case "--confirm-all":
                    o.ConfirmAll = true;
                    break;
                case "--script":
                    o.ScriptPath = Value();
                    if (string.IsNullOrWhiteSpace(o.ScriptPath))
                    {
                        error = "--script needs a file";
                        return null;
                    }

                    break;
                case "--report":
                    o.ReportPath = Value();
                    if (string.IsNullOrWhiteSpace(o.ReportPath))
                    {
                        error = "--report needs a file path";
                        return null;
                    }

                    break;
                case "--no-build":
                    o.NoBuild = true;
                    break;
                case "--content":
                    o.ContentDir = Value();
                    if (string.IsNullOrWhiteSpace(o.ContentDir))
                    {
                        error = "--content needs a folder";
                        return null;
                    }

                    break;
                case "--build":
                    o.BuildDir = Value();
                    if (string.IsNullOrWhiteSpace(o.BuildDir))
                    {
                        error = "--build needs a folder";
                        return null;
                    }

                    break;
                case "--server":
                {
                    var v = Value();
                    if (v is null || !Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                        || uri.Query.Length > 0 || uri.Fragment.Length > 0)
                    {
                        error = "--server needs an http:// or https:// base URL, e.g. http://127.0.0.1:8080/";
                        return null;
                    }

                    // The settings path and the resource folder are appended to it.
                    o.ServerUrl = v.EndsWith('/') ? v : v + "/";
                    break;
                }

                case "--size":
                {
                    var v = Value();
                    var parts = v?.Split('x');
                    if (parts is not { Length: 2 }
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 64 || h < 64 || w > 8192 || h > 8192)
                    {
                        error = "--size needs WIDTHxHEIGHT, e.g. 1280x720";
                        return null;
                    }

                    o.Width = w;
                    o.Height = h;
                    break;
                }

                default:
                    error = $"unknown argument '{a}'";
                    return null;
            }
        }

        if (o.Headless && (o.ScreenshotPath is not null || o.m_textShots.Count > 0))
        {
            error = "screenshots need a window; --screenshot, --shot-on or --shot-on-match cannot be combined with --headless";
            return null;
        }

        if (o.ServerUrl is not null && o.ContentDir is not null)
        {
            error = "--content is for the embedded dev server; it cannot be combined with --server";
            return null;
        }

        return o;
    }
}
