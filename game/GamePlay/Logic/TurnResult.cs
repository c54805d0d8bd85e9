namespace GamePlay.Logic;

/// <summary>What one tap on a card did.</summary>
public enum TurnResult
{
    Ignored,
    First,
    Match,
    Miss,
    Won,
}
