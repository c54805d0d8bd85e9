namespace GamePlay.Logic;

/// <summary>How a card lies.</summary>
public enum CardSide
{
    Down,
    Up,
    Matched,
}
