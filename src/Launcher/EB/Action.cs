namespace Brindle.EB;

/// <summary>A callback without arguments (the frame scheduler's and the game's).</summary>
public delegate void Action();
