namespace Player.Hosting;

/// <summary>The kinds of script steps.</summary>
public enum RoadStepKind
{
    Wait,
    Absent,
    Click,
    Frames,
    Screenshot,
    Expect,
}
