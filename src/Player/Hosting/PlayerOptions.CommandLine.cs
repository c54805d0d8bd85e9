/*
 * Defines the player's flags and turns a parsed command line into a PlayerOptions. Parse makes one
 * Flags, gives it to CommandLine to build the command and its checks, and after a successful parse
 * gives the same Flags to From, which reads the values through those option objects. The value
 * parsers inside Flags judge one flag at a time, while the validator in CommandLine judges
 * combinations and the text shots. Shots then recovers the order of the two shot flags from the
 * raw tokens. Help and version run through the same command, so they print from the definitions
 * that do the parsing.
 */
using System;
using System.Collections.Generic;
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.IO;
using System.Text.RegularExpressions;
using CommandLine;

namespace Player.Hosting;

/// <summary>The player's flags as a command line under the shared conventions.</summary>
public sealed partial class PlayerOptions
{
    /// <summary>
    /// Shown in the help's exit code table. PlayerApp.Run returns its own EXIT_USAGE for bad
    /// arguments, so the two must stay equal for the table to be true.
    /// </summary>
    public const int EXIT_USAGE = ToolCommandLine.EXIT_USAGE;

    /// <summary>Writes the generated help: every flag and exit code.</summary>
    public static void WriteHelp(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        // The Flags here is a throwaway, since no value is read back from it.
        CommandLine(new Flags()).Run(["--help"], output, output);
    }

    /// <summary>The version --version prints.</summary>
    public static void WriteVersion(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        CommandLine(new Flags()).Run(["--version"], output, output);
    }

    /// <summary>
    /// Builds the command around the caller's Flags. Values are looked up by option object, so a
    /// caller that reads them afterwards must keep this same instance; a second Flags would hold
    /// options the command does not know.
    /// </summary>
    private static ToolCommandLine CommandLine(Flags f)
    {
        // A property added to Flags takes effect only when it is also listed here and read in
        // From.
        var root = new RootCommand("Runs the game's start-up, patch flow and game in a window (or headless), against the embedded dev server or --server URL.")
        {
            f.Headless, f.Frames, f.Screenshot, f.DataDir, f.Reset, f.Size, f.Content, f.Build, f.NoBuild, f.Server,
            f.Sample, f.Channel, f.ShotOn, f.ShotOnMatch, f.ConfirmAll, f.Script, f.Report,
        };
        // Runs during the parse, when all flags are known, and reports one problem at a time: the
        // branches are tried in order and the first that applies wins. With --headless, --shot-on
        // and a bad pattern together, only the --headless conflict is reported.
        root.Validators.Add(result =>
        {
            if (ToolOptions.IsGiven(result, f.Headless) && (ToolOptions.IsGiven(result, f.Screenshot) || ToolOptions.IsGiven(result, f.ShotOn) || ToolOptions.IsGiven(result, f.ShotOnMatch)))
            {
                result.AddError("screenshots need a window; --screenshot, --shot-on or --shot-on-match cannot be combined with --headless");
            }
            else if (ToolOptions.IsGiven(result, f.Server) && ToolOptions.IsGiven(result, f.Content))
            {
                result.AddError("--content is for the embedded dev server; it cannot be combined with --server");
            }
            else if (ShotProblem(result, f) is { } problem)
            {
                result.AddError(problem);
            }
        });

        // Nothing runs here: the player reads the options and runs its own loop.
        root.SetAction(_ => 0);
        // The table only describes the codes for the help; PlayerApp returns them. A new code
        // there needs its own row here.
        var commandLine = new ToolCommandLine(root, "Player", "Player: ",
        [
            new ExitCode(PlayerApp.EXIT_OK, "ok"),
            new ExitCode(PlayerApp.EXIT_NO_SCREENSHOT, "screenshot not written"),
            new ExitCode(EXIT_USAGE, "bad arguments"),
            new ExitCode(PlayerApp.EXIT_NO_DISPLAY, "no display (pass --headless)"),
            new ExitCode(PlayerApp.EXIT_NO_SERVER, "content missing, no built content or build failed"),
            new ExitCode(PlayerApp.EXIT_NO_LAUNCH_SCENE, "no app package for the launch scene (pass --sample)"),
            new ExitCode(PlayerApp.EXIT_SCRIPT_FAILED, "a script step failed (its line is printed)"),
            new ExitCode(PlayerApp.EXIT_GAME_NOT_REACHED, "the game was not reached (--confirm-all without a script, or a failure retried 10 times)"),
            new ExitCode(PlayerApp.EXIT_DATA_FOLDER_IN_USE, "the data folder is in use by another player"),
        ]);
        commandLine.AddNote("Each flag but --shot-on and --shot-on-match may be given once.");
        commandLine.AddNote("VESSARO_FONT=/path/font.ttf overrides the system's Chinese font.");
        // The 7200 is plain text (120 seconds at 60 frames a second). The run takes its default
        // from PlayerScriptRunner.MAX_WAIT_FRAMES, so a change there must be repeated here.
        commandLine.AddNote("VESSARO_WAIT_FRAMES=N sets the frames a script wait or a text shot may take (default 7200, 2 minutes).");
        return commandLine;
    }

    /// <summary>
    /// Copies the parsed values into the options. Flags not given arrive as null, false or 0,
    /// except the size, which falls back to 1280x720 here.
    /// </summary>
    private static PlayerOptions From(ToolParse asks, Flags f)
    {
        var parse = asks.Result;
        var size = parse.GetValue(f.Size);
        var o = new PlayerOptions
        {
            Headless = parse.GetValue(f.Headless),
            Frames = parse.GetValue(f.Frames),
            ScreenshotPath = parse.GetValue(f.Screenshot),
            DataDir = parse.GetValue(f.DataDir),
            Reset = parse.GetValue(f.Reset),
            ContentDir = parse.GetValue(f.Content),
            BuildDir = parse.GetValue(f.Build),
            NoBuild = parse.GetValue(f.NoBuild),
            ServerUrl = parse.GetValue(f.Server),
            Sample = parse.GetValue(f.Sample),
            Channel = parse.GetValue(f.Channel),
            ConfirmAll = parse.GetValue(f.ConfirmAll),
            ScriptPath = parse.GetValue(f.Script),
            ReportPath = parse.GetValue(f.Report),
            Width = size?.Width ?? 1280,
            Height = size?.Height ?? 720,
            ShowHelp = asks.AsksForHelp,
            ShowVersion = asks.AsksForVersion,
        };
        // A single shot in this list also makes FixedDelta true, which switches the run to fixed
        // steps and a window that cannot be resized.
        o.m_textShots.AddRange(Shots(parse, f));
        return o;
    }

    /// <summary>The text shots in the order given, --shot-on and --shot-on-match mixed.</summary>
    private static IEnumerable<TextShot> Shots(ParseResult parse, Flags f)
    {
        // Asking each option for its values would give two separate lists and lose how they were
        // mixed, so the raw tokens are walked in command line order.
        var tokens = parse.Tokens;
        // A shot takes three tokens, the flag, its text and its path, so the bound keeps i + 2
        // inside the list. For "--shot-on Login a.png" the count is 3: index 0 is read as a shot,
        // and the loop ends at index 1.
        for (var i = 0; i + 2 < tokens.Count; i++)
        {
            // The type is checked as well as the name, so a text or path that merely looks like a
            // flag name does not start another shot.
            if (tokens[i].Type != TokenType.Option || (tokens[i].Value != f.ShotOn.Name && tokens[i].Value != f.ShotOnMatch.Name))
            {
                continue;
            }

            var text = tokens[i + 1].Value;
            // The message is dropped because ShotProblem has already tried the same pattern during
            // the parse. A plain --shot-on keeps a null pattern.
            var pattern = tokens[i].Value == f.ShotOnMatch.Name ? Pattern(text, out _) : null;
            yield return new TextShot(text, tokens[i + 2].Value, pattern);
        }
    }

    /// <summary>
    /// Returns the first problem among the text shots, or null. All --shot-on pairs are checked
    /// before the --shot-on-match ones, whatever their order on the command line.
    /// </summary>
    private static string? ShotProblem(CommandResult result, Flags f)
    {
        foreach (var option in new[] { f.ShotOn, f.ShotOnMatch })
        {
            // Null when the flag was not given, in which case the loop below does not run.
            // Otherwise the tokens of all its uses form one flat list.
            var values = result.GetResult(option)?.Tokens;
            // Steps by pairs: even positions hold the text, odd ones the path. Two uses give four
            // values, read at 0 and 2.
            for (var i = 0; values is not null && i + 1 < values.Count; i += 2)
            {
                // A text of spaces is accepted, as it can be searched for; a path of spaces is
                // not.
                if (values[i].Value.Length == 0 || string.IsNullOrWhiteSpace(values[i + 1].Value))
                {
                    return option.Name + " needs a text and a file path";
                }

                if (option == f.ShotOnMatch && Pattern(values[i].Value, out var problem) is null)
                {
                    return $"--shot-on-match: '{values[i].Value}' is not a pattern: {problem}";
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Compiles a pattern, or returns null with the regex parser's message, as for a lone "[". The
    /// caller decides whether that is an error.
    /// </summary>
    private static Regex? Pattern(string text, out string problem)
    {
        try
        {
            problem = string.Empty;
            // The one second limit applies to each later match, not to this constructor: a pattern
            // that backtracks too long throws RegexMatchTimeoutException instead of stalling the
            // frame loop.
            return new Regex(text, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
        }
        catch (ArgumentException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>A window size, "WIDTHxHEIGHT".</summary>
    private readonly record struct Size(int Width, int Height);

    /// <summary>The player's options, made once per parse.</summary>
    private sealed class Flags
    {
        public Option<bool> Headless { get; } = ToolOptions.Flag("--headless", "no window; frames run against a recording renderer");

        public Option<int?> Frames { get; } = ToolOptions.Value<int?>("--frames", "N", "stop after N frames (fixed 1/60 s steps, repeatable)", "a whole number of frames, at least 1",
            (string text, out int? value) =>
            {
                // NumberStyles.None takes digits only, so "+5", "-1" and " 5" fail, as do "0" and
                // a number too large for an int.
                value = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : null;
                return value is null ? "--frames needs a whole number of frames, at least 1" : null;
            });

        /// <summary>
        /// The 60 comes from PlayerApp.RunFrames, which uses it when neither --frames nor a script
        /// is given. PlayerFrames asks for the shot before the frame where FramesRun is 59.
        /// </summary>
        public Option<string?> Screenshot { get; } = ToolOptions.Text("--screenshot", "PATH", "write the last frame as PNG (frame 60 unless --frames); needs a window", "a file path");

        public Option<string?> DataDir { get; } = ToolOptions.Text("--data-dir", "DIR", "put the writable data and cache folders under DIR", "a folder");

        /// <summary>
        /// PlayerApp deletes only after it holds the data folder lock, so a folder another player
        /// runs on is left alone.
        /// </summary>
        public Option<bool> Reset { get; } = ToolOptions.Flag("--reset", "delete the writable data and cache first");

        public Option<Size?> Size { get; } = ToolOptions.Value<Size?>("--size", "WxH", "window size, 64-8192 each way (default 1280x720)", "WIDTHxHEIGHT, e.g. 1280x720",
            (string text, out Size? value) =>
            {
                // The split is on a lower case x and must give exactly two parts: "1280x720"
                // passes, while "1280X720" (one part), "1x2x3" (three) and "63x720" (below 64) all
                // end in the same error.
                var parts = text.Split('x');
                value = parts.Length == 2
                    && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                    && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                    && w is >= 64 and <= 8192 && h is >= 64 and <= 8192
                    ? new Size(w, h)
                    : null;
                return value is null ? "--size needs WIDTHxHEIGHT, e.g. 1280x720" : null;
            });

        public Option<string?> Content { get; } = ToolOptions.Text("--content", "DIR", "demo content (holds pack.v1.json); found above the current folder by default", "a folder");

        public Option<string?> Build { get; } = ToolOptions.Text("--build", "DIR", "build output (app/ and cdn/); default <repo>/build", "a folder");

        public Option<bool> NoBuild { get; } = ToolOptions.Flag("--no-build", "serve the build folder as it is, without running the packer");

        public Option<string?> Server { get; } = ToolOptions.Value<string?>("--server", "URL",
            "use this server (settings at URL + \"setting\", resources under URL + \"vessarores/android/\"); no build and no embedded dev server",
            "an http:// or https:// base URL, e.g. http://127.0.0.1:8080/",
            (string text, out string? value) =>
            {
                // A query or fragment is refused because paths are appended to the text: after
                // "?a=1", the word "setting" would become part of the query. The slash added below
                // matters likewise, as "/game" would otherwise turn into "/gamesetting".
                var good = Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                    && uri.Query.Length == 0 && uri.Fragment.Length == 0;

                // The settings path and the resource folder are appended to it.
                value = !good ? null : text.EndsWith('/') ? text : text + "/";
                return good ? null : "--server needs an http:// or https:// base URL, e.g. http://127.0.0.1:8080/";
            });

        public Option<bool> Sample { get; } = ToolOptions.Flag("--sample", "show the built-in sample scene instead of the launch scene");

        /// <summary>
        /// A leading sign is allowed, so "-1" is accepted, and the only range is that of an int.
        /// Text that is no number sets 0 but also returns the error.
        /// </summary>
        public Option<int> Channel { get; } = ToolOptions.Value("--channel", "N", "the distribution channel the simulated activity reports (10000 shows the channel logo)", "a whole number, e.g. 10000",
            (string text, out int value) =>
                int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) ? null : "--channel needs a whole number, e.g. 10000");

        /// <summary>
        /// The 2 is the number of arguments each use takes; ShotProblem and Shots both count on
        /// that pairing.
        /// </summary>
        public Option<string[]> ShotOn { get; } = ToolOptions.Repeated("--shot-on", "TEXT PATH",
            "write PATH at the first frame that shows TEXT (repeatable); the run ends after the last one", "a text and a file path", 2);

        public Option<string[]> ShotOnMatch { get; } = ToolOptions.Repeated("--shot-on-match", "REGEX PATH",
            "the same, for the first frame whose text matches REGEX (e.g. \"速度[1-9]\" once bytes arrive)", "a text and a file path", 2);

        public Option<bool> ConfirmAll { get; } = ToolOptions.Flag("--confirm-all", "answer every question of the start with confirm (off by default; for scripted runs)");

        public Option<string?> Script { get; } = ToolOptions.Text("--script", "FILE", "play the steps of FILE (wait, absent, click, frames, screenshot, expect), then stop", "a file");

        public Option<string?> Report { get; } = ToolOptions.Text("--report", "FILE", "write on exit how far the run got (JSON: last patch state, game created, ...)", "a file path");
    }
}
