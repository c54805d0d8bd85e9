namespace Engine.UI;

/// <summary>What happens when content is moved past its edges.</summary>
public enum ScrollMovementType
{
    /// <summary>Content can move anywhere.</summary>
    Unrestricted = 0,

    /// <summary>Content may overshoot and springs back.</summary>
    Elastic = 1,

    /// <summary>Content stays inside its bounds.</summary>
    Clamped = 2,
}
