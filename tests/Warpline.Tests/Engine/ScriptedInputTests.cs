/*
 * Checks that scripted taps, holds and clicks come out frame by frame in the order they were
 * scripted. A test queues its input first, then Read advances the ScriptedInput one frame at a
 * time and turns its down and pressed answers into a short string to compare. Nothing is readable
 * until BeginFrame has run, so the script comes before the frames.
 */
namespace Warpline.Tests.Engine;

/// <summary>Taps and clicks scripted between frames read as real ones do: pressed and down for a frame each.</summary>
public sealed class ScriptedInputTests
{
    // Readings over the frames after the script: "P" pressed and down, "D" down only, "-" up.
    private static string Read(ScriptedInput input, int frames, Func<ScriptedInput, (bool down, bool pressed)> read)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            // The frame must begin before the reading, as this call moves queued input into the
            // state that is read.
            input.BeginFrame();
            (bool down, bool pressed) = read(input);
            seen.Add(pressed ? "P" : down ? "D" : "-");
        }
        return string.Join(' ', seen);
    }

    [Theory]
    [InlineData(1, false, "P - -")]
    [InlineData(2, false, "P - P -")]
    [InlineData(1, true, "P - P D")] // a tap, then pressed again and held: two presses
    [InlineData(0, true, "P D D")]
    public void A_tapped_key_reads_pressed_for_one_frame(int taps, bool hold, string expected)
    {
        var input = new ScriptedInput();
        // Two taps give "P - P -": an up frame has to separate them, or the second would read as
        // the first still held.
        for (int i = 0; i < taps; i++) input.TapKey(Key.Down);
        input.SetKey(Key.Down, hold);
        Assert.Equal(expected, Read(input, expected.Split(' ').Length, s => (s.IsKeyDown(Key.Down), s.IsKeyPressed(Key.Down))));
        Assert.False(input.IsKeyDown(Key.Up));
    }

    [Fact]
    public void A_tap_on_a_held_key_lets_it_up_for_a_frame_and_presses_it_again()
    {
        var input = new ScriptedInput();
        input.SetKey(Key.Z, true);
        // This frame makes Z already down when the tap arrives, so the first reading afterwards is
        // the release, not a press.
        input.BeginFrame();
        input.TapKey(Key.Z);
        Assert.Equal("- P D", Read(input, 3, s => (s.IsKeyDown(Key.Z), s.IsKeyPressed(Key.Z))));
    }

    [Fact]
    public void A_click_reads_pressed_and_down_for_one_frame()
    {
        var input = new ScriptedInput();
        input.TapMouseButton(MouseButton.Right);
        Assert.Equal("P -", Read(input, 2, s => (s.IsMouseButtonDown(MouseButton.Right), s.IsMouseButtonPressed(MouseButton.Right))));
        Assert.False(input.IsMouseButtonDown(MouseButton.Left));
    }

    [Fact]
    public void Releasing_everything_drops_taps_not_yet_read()
    {
        var input = new ScriptedInput();
        input.TapKey(Key.Enter);
        input.TapKey(Key.Enter);
        input.TapMouseButton(MouseButton.Left);
        // One frame leaves the second Enter tap still waiting, so ReleaseAll has to clear queued
        // taps as well as held state.
        input.BeginFrame();
        input.ReleaseAll();
        input.TapKey(Key.Space);
        input.ReleaseAll();
        Assert.Equal("- - -", Read(input, 3, s => (s.IsKeyDown(Key.Enter) || s.IsKeyDown(Key.Space) || s.IsMouseButtonDown(MouseButton.Left), false)));
    }
}
