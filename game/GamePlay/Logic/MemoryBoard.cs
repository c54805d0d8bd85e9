using System;
using System.Collections.Generic;

namespace GamePlay.Logic;

/// <summary>
/// The rules of one memory-match board: cards dealt face down in pairs, two turned per move, a
/// matching pair stays up, a miss turns back on the next tap. No engine types, so it is tested alone.
/// </summary>
public sealed class MemoryBoard
{
    private readonly List<int> m_faces = new();
    private readonly List<CardSide> m_sides = new();
    private int m_first = -1;
    private int m_second = -1;

    /// <summary>Number of cards on the board.</summary>
    public int Count => m_faces.Count;

    /// <summary>Moves made: one per pair of cards turned.</summary>
    public int Moves { get; private set; }

    public int MatchedPairs { get; private set; }

    public bool IsWon => m_faces.Count > 0 && MatchedPairs * 2 == m_faces.Count;

    /// <summary>Deals two cards of every face, shuffled by <paramref name="seed"/> so a level always deals alike.</summary>
    public void Deal(IReadOnlyList<int> pairFaces, uint seed)
    {
        ArgumentNullException.ThrowIfNull(pairFaces);
        m_faces.Clear();
        m_sides.Clear();
        foreach (var face in pairFaces)
        {
            m_faces.Add(face);
            m_faces.Add(face);
        }

        // Fisher-Yates with a small xorshift: the same seed deals the same board on every machine.
        var state = seed == 0 ? 0x9E3779B9u : seed;
        for (var i = m_faces.Count - 1; i > 0; i--)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var j = (int)(state % (uint)(i + 1));
            (m_faces[i], m_faces[j]) = (m_faces[j], m_faces[i]);
        }

        for (var i = 0; i < m_faces.Count; i++)
        {
            m_sides.Add(CardSide.Down);
        }

        m_first = -1;
        m_second = -1;
        Moves = 0;
        MatchedPairs = 0;
    }

    /// <summary>True while a missed pair is still face up.</summary>
    public bool IsMissShown => m_second >= 0;

    /// <summary>Turns a missed pair back down (the board does it on the next tap, the game also after a pause).</summary>
    public void HideMiss()
    {
        if (m_second < 0)
        {
            return;
        }

        m_sides[m_first] = CardSide.Down;
        m_sides[m_second] = CardSide.Down;
        m_first = -1;
        m_second = -1;
    }

    public int FaceOf(int index) => m_faces[index];

    public CardSide SideOf(int index) => m_sides[index];

    /// <summary>Turns a card; answers what the tap did. Taps on shown or matched cards do nothing.</summary>
    public TurnResult Turn(int index)
    {
        if ((uint)index >= (uint)m_faces.Count || IsWon)
        {
            return TurnResult.Ignored;
        }

        // A missed pair stays visible until the next tap, which turns it back first.
        HideMiss();

        if (m_sides[index] != CardSide.Down)
        {
            return TurnResult.Ignored;
        }

        m_sides[index] = CardSide.Up;
        if (m_first < 0)
        {
            m_first = index;
            return TurnResult.First;
        }

        Moves++;
        if (m_faces[m_first] == m_faces[index])
        {
            m_sides[m_first] = CardSide.Matched;
            m_sides[index] = CardSide.Matched;
            m_first = -1;
            MatchedPairs++;
            return IsWon ? TurnResult.Won : TurnResult.Match;
        }

        m_second = index;
        return TurnResult.Miss;
    }
}
