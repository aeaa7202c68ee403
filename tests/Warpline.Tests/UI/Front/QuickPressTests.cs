using Warpline.Engine.UI;
using Warpline.Game.UI;

namespace Warpline.Tests.UI.Front;

/// <summary>
/// The front end under quick taps and clicks, each pressed and released before the frame that reads it, as a fast
/// hand or a touchpad makes them. Every one must count once, also when several come before the same frame.
/// </summary>
public sealed class QuickPressTests
{
    private static FrontEnd Options()
    {
        var t = new FrontEnd();
        t.Frames(2);
        t.menu.OnOpenOptionsBtn();
        t.Frames(2);
        return t;
    }

    private static UiCanvas Canvas(FrontEnd t) => t.scene.FindFirst<UiCanvas>()!;

    [Theory]
    [InlineData(0)] // all six before the same frame
    [InlineData(1)]
    [InlineData(5)]
    public void Six_quick_clicks_on_sounds_flip_it_six_times(int framesBetween)
    {
        using var t = Options();
        UiButton sounds = FrontEnd.ButtonOf(t.menu.txtOptionsAudio);
        t.input.SetMousePosition(sounds.rect.worldRect.center);
        t.Frame();
        bool was = t.gm.prefs.optAudio;
        int flips = 0;
        for (int i = 0; i < 6; i++)
        {
            t.input.TapMouseButton(MouseButton.Left);
            for (int f = 0; f < framesBetween; f++) Count();
        }
        for (int f = 0; f < 20; f++) Count();

        Assert.Equal(6, flips);
        Assert.True(t.gm.prefs.optAudio);
        Assert.Equal("SOUNDS: <color=green>ON</color>", t.menu.txtOptionsAudio!.text);

        void Count()
        {
            t.Frame();
            if (t.gm.prefs.optAudio != was) flips++;
            was = t.gm.prefs.optAudio;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Three_quick_down_taps_move_the_selection_three_times(int framesBetween)
    {
        using var t = Options();
        Assert.Same(FrontEnd.ButtonOf(t.menu.txtOptionsAudio), Canvas(t).selected);
        for (int i = 0; i < 3; i++)
        {
            t.input.TapKey(Key.Down);
            t.Frames(framesBetween);
        }
        t.Frames(8);
        Assert.Same(FrontEnd.ButtonOf(t.menu.txtOptionsFlicker), Canvas(t).selected);

        // A quick Enter confirms it, once.
        t.input.TapKey(Key.Enter);
        t.Frames(3);
        Assert.False(t.gm.prefs.optVectorFlicker);
        Assert.True(t.gm.prefs.optMusic && t.gm.prefs.optAutoSignIn && t.gm.prefs.optVectorExtend);
    }

    [Fact]
    public void A_quick_escape_closes_the_screen_one_on_the_main_panel_asks_and_one_more_quits()
    {
        using var t = Options();
        t.input.TapKey(Key.Escape);
        t.Frames(2);
        Assert.False(FrontEnd.Shown(t.menu.pnlOptions));
        Assert.False(t.headless.Device.quitRequested);
        t.input.TapKey(Key.Escape);
        t.Frames(2);
        Assert.True(t.menu.quitAsked);
        Assert.False(t.headless.Device.quitRequested);
        t.input.TapKey(Key.Escape);
        t.Frames(2);
        Assert.True(t.headless.Device.quitRequested);
    }
}
