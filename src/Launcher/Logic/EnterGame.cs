namespace Brindle;

/// <summary>Enters the game from anywhere: loads the login scene like the enter-game hook.</summary>
public static class EnterGame
{
    public static void Enter() => EnterGameImpl.Enter();
}
