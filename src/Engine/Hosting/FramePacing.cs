namespace Engine.Hosting;

/// <summary>How a host spaces its frames.</summary>
public enum FramePacing
{
    /// <summary>Fixed steps back to back: each frame is the frame delta, no frame waits for the wall clock.</summary>
    Fixed,

    /// <summary>Fixed steps paced on the wall clock: frame n starts no sooner than n frame deltas after the first.</summary>
    WallClock,

    /// <summary>No cap: each frame's delta is the real time since the last (at most a quarter second).</summary>
    Uncapped,
}
