namespace Player.Scripting;

/// <summary>The kinds of script steps.</summary>
public enum ScriptStepKind
{
    Wait,
    Absent,
    Click,
    Frames,
    Screenshot,
    Expect,
}
