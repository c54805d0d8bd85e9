namespace ResourcesPacker.Interfaces;

/// <summary>The hook through which the patch driver enters the game once the flow has ended.</summary>
public interface IEnterGame
{
    void EnterGame();
}
