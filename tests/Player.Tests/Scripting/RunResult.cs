using System.Linq;
using System.Text.Json;

namespace Player.Tests.Scripting;

/// <summary>What one player run ended with: its exit code, its output and its exit report.</summary>
internal sealed record RunResult(int ExitCode, string Stdout, string Stderr, JsonElement? Report)
{
    public string LastPatchState => Report?.GetProperty("lastPatchState").GetString() ?? "(no report)";

    public bool GameCreated => Report?.GetProperty("gameCreated").GetBoolean() ?? false;

    public string[] PatchStates => Report?.GetProperty("patchStates").EnumerateArray().Select(e => e.GetString()!).ToArray() ?? [];

    /// <summary>Questions and popups the run answered with confirm.</summary>
    public int Answered => Report?.GetProperty("questionsAnswered").GetInt32() ?? 0;

    public string[] Questions => Report?.GetProperty("questions").EnumerateArray().Select(e => e.GetString()!).ToArray() ?? [];

    /// <summary>Everything a failed assertion should show.</summary>
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}
