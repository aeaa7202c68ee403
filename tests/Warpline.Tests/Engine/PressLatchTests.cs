/*
 * Feeds a PressLatch one update per frame and compares what it reads with an expected sequence.
 * The table covers taps, holds and repeated presses, with and without counts that may arrive in a
 * different frame from the held state. Two further tests cover several buttons with out-of-range
 * indices, and the dropping of queued presses.
 */
namespace Warpline.Tests.Engine;

/// <summary>
/// What the platform learnt between frames (press counts and the held state) against what each frame reads.
/// Frames are written as "count" + "H" (held now) or "-" (not held); readings as "P" (pressed and down), "D" (down
/// only) or "-" (up).
/// </summary>
public sealed class PressLatchTests
{
    /// <summary>
    /// The last value is passed to the latch as countsMayLag. It decides how a count and a held
    /// state in different frames are matched: in "0H 1H" the late count belongs to the press
    /// already read, so the second frame reads D and not a new P. In "0H 0- 2-" one of the two
    /// counts is used up that way and one new press remains.
    /// </summary>
    public static TheoryData<string, string, string, bool> Cases => new()
    {
        { "a held press", "1H 0H 0H 0-", "P D D -", false },
        { "a tap over before the frame", "1- 0- 0-", "P - -", false },
        { "two taps before one frame come a frame apart", "2- 0- 0- 0-", "P - P -", false },
        { "three taps", "3- 0- 0- 0- 0- 0-", "P - P - P -", false },
        { "let go and pressed again before the frame", "1H 0H 1H 0H 0-", "P D - P -", false },
        { "pressed, let go, pressed and still held", "2H 0H 0H", "P - P", false },
        { "a hold with no press counted reads as a press", "0H 0H 0-", "P D -", false },
        { "a tap right after a tap", "1- 1- 0-", "P - P", false },
        { "a count a frame behind the state is the same press", "0H 1H 0H 0-", "P D D -", true },
        { "a count ahead of the state is one press", "1- 0H 0H 0-", "P D D -", true },
        { "a click missing from the state", "1- 0- 0-", "P - -", true },
        { "a count long after its press is a new press", "0H 0- 0- 0- 0- 0- 1-", "P - - - - - P", true },
        { "a second press counted with the first one's late count", "0H 0- 2- 0- 0-", "P - P - -", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_press_reads_as_pressed_for_one_frame_with_an_up_frame_before_the_next(string what, string frames, string expected, bool countsMayLag)
    {
        var latch = new PressLatch(1, countsMayLag);
        var read = new List<string>();
        foreach (string f in frames.Split(' '))
        {
            // The count is a single digit, so a frame can carry at most 9 presses.
            latch.Update(0, f[0] - '0', f[1] == 'H');
            // A button that reads as pressed must read as down in the same frame.
            Assert.False(latch.IsPressed(0) && !latch.IsDown(0), what);
            read.Add(latch.IsPressed(0) ? "P" : latch.IsDown(0) ? "D" : "-");
        }
        Assert.True(expected == string.Join(' ', read), $"{what}: expected {expected}, read {string.Join(' ', read)}");
    }

    /// <summary>
    /// Button 0 has a count without being held and button 1 is held without a count, and both must
    /// read as pressed. Valid indices are 0 to 2, and others read as false instead of throwing.
    /// </summary>
    [Fact]
    public void Buttons_are_independent_and_out_of_range_reads_nothing()
    {
        var latch = new PressLatch(3);
        latch.Update(0, 2, false);
        latch.Update(1, 0, true);
        latch.Update(2, 0, false);
        Assert.True(latch.IsPressed(0) && latch.IsPressed(1) && !latch.IsDown(2));
        Assert.False(latch.IsDown(-1) || latch.IsDown(3) || latch.IsPressed(3));
    }

    [Fact]
    public void Clearing_drops_the_presses_still_to_come()
    {
        var latch = new PressLatch(1);
        latch.Update(0, 3, false);
        latch.ClearPending();
        // Two updates are needed: the first would be the up frame between taps anyway, and only
        // the second would show a queued press that survived.
        latch.Update(0, 0, false);
        latch.Update(0, 0, false);
        Assert.False(latch.IsDown(0));
    }
}
