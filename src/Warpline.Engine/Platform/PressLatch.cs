namespace Warpline.Engine.Platform;

/// <summary>
/// Turns what a platform learns about a set of buttons between two frames (how many times each went down, and
/// whether it is held now) into the frame's readings, so that no press is lost: a press that was released again
/// before the frame began still reads as pressed and down for one frame, and two presses that came between the same
/// two frames are reported one after the other, with an up frame between them, so code that acts on release sees
/// each one. Without any counted press the readings are the plain held state (pressed when it went down).
/// <para>With <c>countsMayLag</c> set, the press counts may arrive a frame after the held state shows the press
/// (they come from another event stream than the state). A press seen in the state before its count arrived is
/// then reported at once, and the count that follows within a few frames is taken as that same press.</para>
/// </summary>
public sealed class PressLatch
{
    // Frames a press seen only in the held state waits for its count before it is given up.
    private const int CreditFrames = 3;

    private readonly int[] pending;
    private readonly int[] credit;
    private readonly int[] creditAge;
    private readonly bool[] down;
    private readonly bool[] pressed;
    private readonly bool countsMayLag;

    /// <summary>A latch for buttons 0 .. <paramref name="count"/> − 1.</summary>
    public PressLatch(int count, bool countsMayLag = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        pending = new int[count];
        credit = new int[count];
        creditAge = new int[count];
        down = new bool[count];
        pressed = new bool[count];
        this.countsMayLag = countsMayLag;
    }

    /// <summary>Number of buttons.</summary>
    public int count => down.Length;

    /// <summary>
    /// Works out button <paramref name="index"/>'s readings for the new frame from the presses that came since the
    /// previous update (<paramref name="presses"/>) and whether it is held now (<paramref name="held"/>). Call it
    /// once a frame for every button, before the readings are asked for.
    /// </summary>
    public void Update(int index, int presses, bool held)
    {
        if (presses < 0) presses = 0;
        if (countsMayLag)
        {
            int matched = Math.Min(presses, credit[index]);
            presses -= matched;
            credit[index] -= matched;
            if (credit[index] > 0 && ++creditAge[index] > CreditFrames) credit[index] = 0;
        }

        pending[index] += presses;
        bool wasDown = down[index];
        if (pending[index] > 0)
        {
            // A press right after a frame that read down needs an up frame first, or it would merge with it.
            if (wasDown)
            {
                down[index] = false;
                pressed[index] = false;
            }
            else
            {
                down[index] = true;
                pressed[index] = true;
                pending[index]--;
            }
        }
        else if (held && !wasDown)
        {
            down[index] = true;
            pressed[index] = true;
            if (countsMayLag)
            {
                credit[index]++;
                creditAge[index] = 0;
            }
        }
        else
        {
            down[index] = held;
            pressed[index] = false;
        }
    }

    /// <summary>True while button <paramref name="index"/> reads as held this frame.</summary>
    public bool IsDown(int index) => (uint)index < (uint)down.Length && down[index];

    /// <summary>True in the frame button <paramref name="index"/> reads as having gone down.</summary>
    public bool IsPressed(int index) => (uint)index < (uint)pressed.Length && pressed[index];

    /// <summary>Forgets presses not yet reported; the next update starts from the held state.</summary>
    public void ClearPending()
    {
        Array.Clear(pending);
        Array.Clear(credit);
        Array.Clear(creditAge);
    }
}
