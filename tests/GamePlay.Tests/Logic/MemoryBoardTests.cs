/*
 * Checks the rules of the pair-matching board without any engine or screen. Boards are dealt with
 * fixed seeds, and Dealt also works out where the two cards of each face lie, so a test can choose
 * a match or a miss on purpose. The result of each Turn is checked along with the state it leaves
 * behind.
 */
using System.Linq;
using GamePlay.Logic;

namespace GamePlay.Tests.Logic;

public sealed class MemoryBoardTests
{
    [Fact]
    public void Same_seed_deals_the_same_board_and_every_face_twice()
    {
        var a = new MemoryBoard();
        var b = new MemoryBoard();
        a.Deal([1, 2, 3, 4, 5, 6], 21);
        b.Deal([1, 2, 3, 4, 5, 6], 21);
        var faces = Enumerable.Range(0, a.Count).Select(a.FaceOf).ToList();
        Assert.Equal(faces, Enumerable.Range(0, b.Count).Select(b.FaceOf));
        Assert.All(faces.GroupBy(f => f), g => Assert.Equal(2, g.Count()));
        // Guards against a deal that leaves the faces in sorted order; it relies on the seed
        // above.
        Assert.NotEqual(faces, faces.Order());
    }

    [Fact]
    public void A_miss_shows_both_cards_until_the_next_tap_turns_them_back()
    {
        var board = Dealt(out var pairs);
        // One card from each of two pairs, so the faces differ and the second tap must miss.
        var (x, y) = (pairs[0].First, pairs[1].First);
        Assert.Equal(TurnResult.First, board.Turn(x));
        Assert.Equal(TurnResult.Miss, board.Turn(y));
        Assert.True(board.IsMissShown);
        Assert.Equal(CardSide.Up, board.SideOf(y));

        // The next tap turns the miss back first, then turns its own card.
        Assert.Equal(TurnResult.First, board.Turn(pairs[2].First));
        Assert.Equal(CardSide.Down, board.SideOf(x));
        Assert.Equal(CardSide.Down, board.SideOf(y));
        // Three taps but one move: a move counts when its second card is turned.
        Assert.Equal(1, board.Moves);
    }

    [Fact]
    public void Matching_every_pair_wins_and_counts_one_move_per_pair()
    {
        var board = Dealt(out var pairs);
        // Count is one past the last index; such a tap is ignored, not thrown on.
        Assert.Equal(TurnResult.Ignored, board.Turn(board.Count));
        for (var i = 0; i < pairs.Count; i++)
        {
            Assert.Equal(TurnResult.First, board.Turn(pairs[i].First));
            Assert.Equal(TurnResult.Ignored, board.Turn(pairs[i].First));
            Assert.Equal(i == pairs.Count - 1 ? TurnResult.Won : TurnResult.Match, board.Turn(pairs[i].Second));
        }

        Assert.True(board.IsWon);
        Assert.Equal(pairs.Count, board.Moves);
        Assert.Equal(TurnResult.Ignored, board.Turn(0));
    }

    private static MemoryBoard Dealt(out System.Collections.Generic.List<(int First, int Second)> pairs)
    {
        var board = new MemoryBoard();
        board.Deal([1, 2, 3, 4], 7);
        // Each face lies at two positions, so the group's first and last are its pair, lower index
        // first.
        pairs = Enumerable.Range(0, board.Count).GroupBy(board.FaceOf).Select(g => (g.First(), g.Last())).ToList();
        return board;
    }
}
