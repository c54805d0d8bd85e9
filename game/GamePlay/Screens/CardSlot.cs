using Engine.Core;
using Engine.UI;
using GameBridge.Common;

namespace GamePlay.Screens;

/// <summary>The game's record of one card on the board; taken from and given back to the bridge's object pool.</summary>
internal sealed class CardSlot : IMemeryPoolItem
{
    public int Index { get; set; } = -1;

    /// <summary>The instance of the card template.</summary>
    public GameObject? Card { get; set; }

    public Image? Image { get; set; }

    public Logic.CardSide Shown { get; set; }

    public void Recycle()
    {
        Index = -1;
        Card = null;
        Image = null;
        Shown = Logic.CardSide.Down;
    }
}
