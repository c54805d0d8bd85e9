namespace Player.Scripting;

/// <summary>One step of a <see cref="PlayerScript"/>.</summary>
/// <param name="Kind">What the step does.</param>
/// <param name="Target">The object name or path (a file path for a screenshot).</param>
/// <param name="Text">The text to wait for or expect; empty for none.</param>
/// <param name="Count">Frames to run.</param>
public sealed record ScriptStep(ScriptStepKind Kind, string Target, string Text, int Count)
{
    /// <summary>The script line, for messages.</summary>
    public int Line { get; init; }
}
