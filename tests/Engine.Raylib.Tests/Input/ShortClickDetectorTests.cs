using System.Linq;
using System.Text;
using Engine.Raylib.Input;

namespace Engine.Raylib.Tests.Input;

public sealed class ShortClickDetectorTests
{
    // One word a frame: p and r the raw presses and releases read that frame, L the library saw the
    // button (down, pressed or released), - nothing. The answer marks each frame that reports a click.
    [Theory]
    [InlineData("pr - -", ". c .")]
    [InlineData("p r - -", ". . c .")]
    [InlineData("p - - r -", ". . . . c")]
    [InlineData("pr L L", ". . .")]
    [InlineData("p Lr -", ". . .")]
    [InlineData("L p r -", ". . . c")]
    [InlineData("r - p -", ". . . .")]
    [InlineData("pr pr - -", ". c c .")]
    public void A_click_the_library_never_saw_is_reported_once_after_its_release(string frames, string expected)
    {
        var detector = new ShortClickDetector();
        var answer = new StringBuilder();
        foreach (var frame in frames.Split(' '))
        {
            var active = frame.Contains('L');
            var clicked = detector.Judge(active, frame.Count(c => c == 'p'), frame.Count(c => c == 'r'), cursorOnScreen: true);
            answer.Append(answer.Length > 0 ? " " : "").Append(clicked ? 'c' : '.');
        }

        Assert.Equal(expected, answer.ToString());
        Assert.Equal(expected.Count(c => c == 'c'), detector.RecoveredClicks);
    }

    [Fact]
    public void A_click_off_the_window_is_not_reported()
    {
        var detector = new ShortClickDetector();
        Assert.False(detector.Judge(false, 1, 1, cursorOnScreen: true));
        Assert.False(detector.Judge(false, 0, 0, cursorOnScreen: false));
        Assert.False(detector.Judge(false, 0, 0, cursorOnScreen: true));
        Assert.Equal(0, detector.RecoveredClicks);
    }
}
