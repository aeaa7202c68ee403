using Warpline.Engine.UI;

namespace Warpline.Tests.UI;

[Collection(AllocationMeasuringGroup.Name)]
public sealed class TextFieldTests
{
    private static (UiFixture f, UiNameEntryDemo demo) Demo()
    {
        var f = new UiFixture();
        UiNameEntryDemo demo = UiNameEntryDemo.Build(f.scene);
        f.scene.Load();
        f.Frame();
        return (f, demo);
    }

    private static void Type(UiFixture f, string s)
    {
        f.input.TypeText(s);
        f.Frame();
    }

    [Theory]
    [InlineData("Ada Lovelace", "Ada Lovelace")]
    [InlineData("wasd zq", "wasd zq")]              // letters that steer menus are letters here
    [InlineData("R2-D2_v1.0", "R2-D2_v1.0")]
    [InlineData("Zoë Ōkubo", "Zoë Ōkubo")]         // letters of any script; the font draws what it has
    [InlineData("a<b>!@#$%c", "abc")]              // what the naming rule refuses is not taken
    [InlineData("  two  spaces ", "two spaces ")]  // no leading or doubled spaces: the server would trim them
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnop")]
    [InlineData("smile\U0001F600\u200Bok", "smileok")]
    public void Typed_text_is_filtered_by_the_naming_rule_and_the_length(string typed, string expected)
    {
        var (f, demo) = Demo();
        Type(f, typed);
        Assert.Equal(expected, demo.name.text);
        Assert.Equal(expected.Length, demo.name.caret);
    }

    [Fact]
    public void More_typed_in_one_frame_than_a_frame_reads_arrives_over_the_next_frames()
    {
        var (f, demo) = Demo();
        demo.name.maxLength = 100;
        string many = new('x', ScriptedInput.MaxTypedPerFrame + 5);
        Type(f, many);
        Assert.Equal(ScriptedInput.MaxTypedPerFrame, demo.name.length);
        f.Frame();
        Assert.Equal(many, demo.name.text);
    }

    [Theory]
    [InlineData("Left,Left,Backspace", "Ala", 1)]
    [InlineData("Home,Delete", "dla", 0)]
    [InlineData("Left,Delete", "Adl", 3)]
    [InlineData("Home,Right,Backspace,End", "dla", 3)]
    [InlineData("Backspace,Backspace,Backspace,Backspace,Backspace", "", 0)]
    [InlineData("Home,Left,Backspace", "Adla", 0)]
    public void Keys_edit_at_the_caret(string keys, string expected, int caret)
    {
        var (f, demo) = Demo();
        Type(f, "Adla");
        foreach (string k in keys.Split(',')) f.Tap(Enum.Parse<Key>(k));
        Assert.Equal(expected, demo.name.text);
        Assert.Equal(caret, demo.name.caret);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        var (f, demo) = Demo();
        Type(f, "Lovelace");
        f.input.SetKey(Key.Backspace, true);
        f.Frames(12); // 0.2 s: the press alone
        Assert.Equal("Lovelac", demo.name.text);
        f.Frames(30); // 0.7 s in all: repeating every 0.08 s after the first 0.4 s
        f.input.SetKey(Key.Backspace, false);
        f.Frame();
        Assert.InRange(demo.name.length, 1, 4);
    }

    [Fact]
    public void A_pad_alone_spells_a_name_and_confirms_it()
    {
        var (f, demo) = Demo();
        f.input.SetGamepadConnected(0, true);
        void Push(GamepadButton b)
        {
            f.input.SetGamepadButton(0, b, true);
            f.Frame();
            f.input.SetGamepadButton(0, b, false);
            f.Frame();
        }
        // Up adds an A where there is nothing and steps it on; down steps back, wrapping through the signs.
        Push(GamepadButton.DpadUp);
        Push(GamepadButton.DpadUp);
        Push(GamepadButton.DpadUp);
        Assert.Equal("C", demo.name.text);
        Push(GamepadButton.DpadRight);
        Push(GamepadButton.DpadDown);
        Assert.Equal("C ", demo.name.text);
        Push(GamepadButton.DpadDown);
        Assert.Equal("C.", demo.name.text);
        Push(GamepadButton.DpadRight);
        Push(GamepadButton.DpadUp);
        Assert.Equal("C.A", demo.name.text);
        Push(GamepadButton.FaceRight); // B takes the letter under the caret out and steps back onto the one before
        Assert.Equal("C.", demo.name.text);
        Push(GamepadButton.FaceRight);
        Assert.Equal("C", demo.name.text);
        Assert.Equal(0, demo.name.caret);
        Push(GamepadButton.DpadUp);
        Assert.Equal("D", demo.name.text);
        Push(GamepadButton.DpadRight);
        Push(GamepadButton.DpadUp);
        Push(GamepadButton.FaceDown);
        Assert.Equal(["DA"], demo.submitted);
    }

    [Fact]
    public void A_held_stick_steps_the_letter_once_then_repeats()
    {
        var (f, demo) = Demo();
        f.input.SetGamepadConnected(0, true);
        f.input.SetGamepadAxis(0, GamepadAxis.LeftY, 1f);
        f.Frames(20); // 0.33 s: one step
        Assert.Equal("A", demo.name.text);
        f.Frames(13); // 0.55 s: repeats at 0.4 s and 0.48 s
        f.input.SetGamepadAxis(0, GamepadAxis.LeftY, 0f);
        f.Frame();
        Assert.Equal("C", demo.name.text);
    }

    [Fact]
    public void Enter_confirms_only_a_valid_name_and_escape_gives_up()
    {
        var (f, demo) = Demo();
        int cancels = 0;
        demo.name.onCancel = () => cancels++;
        f.Tap(Key.Enter);
        Assert.Empty(demo.submitted);
        Type(f, "Ada");
        f.Tap(Key.Space); // a key, not a confirm: the typed space is what counts, and there was none
        f.Tap(Key.Enter);
        Assert.Equal(["Ada"], demo.submitted);
        f.Tap(Key.Escape);
        Assert.Equal(1, cancels);
    }

    [Fact]
    public void While_the_field_is_selected_navigation_leaves_its_keys_alone_and_tab_moves_on()
    {
        var (f, demo) = Demo();
        foreach (Key k in new[] { Key.Down, Key.S, Key.Up, Key.Space, Key.Z })
        {
            f.Tap(k);
            Assert.Same(demo.name, demo.canvas.selected);
        }
        Assert.Empty(demo.submitted);
        Type(f, "x");
        f.input.TypeText("y");
        f.Tap(Key.Tab);
        Assert.Same(demo.initials, demo.canvas.selected);
        // What was typed with the Tab belonged to the field it left.
        Assert.Equal("xyA", demo.name.text); // down and up made the A; the caret stayed before it
        Assert.Equal("AAA", demo.initials.text);
    }

    [Fact]
    public void Initials_change_in_their_places_and_need_all_three()
    {
        var (f, demo) = Demo();
        demo.initials.Select();
        f.Tap(Key.Down);              // A steps back to Z
        f.Tap(Key.Right);
        f.Tap(Key.Up);                // A to B
        f.Tap(Key.Right);
        f.Tap(Key.Right);             // past the last place: the caret waits after it
        f.Tap(Key.Up);                // a full field changes its last place
        Assert.Equal("ZBB", demo.initials.text);
        Type(f, "q");                 // full: nothing more goes in
        Assert.Equal("ZBB", demo.initials.text);
        f.Tap(Key.End);
        f.Tap(Key.Backspace);
        f.Tap(Key.Enter);             // two letters are not initials
        Assert.Empty(demo.submitted);
        Type(f, "7x");                // digits are not initials' letters
        Assert.Equal("ZBx", demo.initials.text);
        f.Tap(Key.Enter);
        Assert.Equal(["ZBx"], demo.submitted);
    }

    [Fact]
    public void A_click_selects_the_field_and_puts_the_caret_near_it()
    {
        var (f, demo) = Demo();
        Type(f, "Lovelace");
        demo.initials.Select();
        f.Frame();
        RectF box = demo.name.rect.worldRect;
        f.input.SetMousePosition(new Vec2(box.xMin + 2f, box.center.Y));
        f.input.TapMouseButton(MouseButton.Left);
        f.Frame();
        Assert.Same(demo.name, demo.canvas.selected);
        Assert.Equal(0, demo.name.caret);
    }

    [Fact]
    public void The_caret_blinks_only_while_selected_and_lights_again_on_every_edit()
    {
        var (f, demo) = Demo();
        var lit = new List<bool>();
        for (int i = 0; i < 70; i++)
        {
            f.Frame();
            lit.Add(demo.name.caretVisible);
        }
        Assert.Contains(true, lit);
        Assert.Contains(false, lit);
        Type(f, "a");
        Assert.True(demo.name.caretVisible);
        demo.initials.Select();
        f.Frame();
        Assert.False(demo.name.caretVisible);
    }

    [Fact]
    public void Frames_of_a_selected_field_allocate_nothing_while_nothing_is_typed()
    {
        var (f, demo) = Demo();
        Type(f, "Ada Lovelace");
        demo.name.placeholder = "YOUR NAME";
        f.input.SetGamepadConnected(0, true);
        void Drive(int frame)
        {
            // Caret moves, held keys that do nothing more and a wandering mouse: no text changes, no strings.
            f.input.SetKey(frame % 40 < 20 ? Key.Left : Key.Right, frame % 10 == 0);
            f.input.SetMousePosition(new Vec2(100f + frame % 50 * 9f, 100f));
            f.Frame();
        }
        for (int i = 0; i < 120; i++) Drive(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 120; i < 360; i++) Drive(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(f.platform.Graphics.QuadBatches > 0);
    }
}
