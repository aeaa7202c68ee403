/*
 * Tests two behaviours that are added to a label and change how it appears: a scroller that moves
 * it and trails a copy behind it, and an outline that adds segments around it. The scroller is
 * judged by rectangle positions after known numbers of frames, the outline by comparing the
 * canvas's segments with a count taken before it was added.
 */
using Warpline.Engine.UI;

namespace Warpline.Tests.UI;

public sealed class EffectTests
{
    [Fact]
    public void The_marquee_moves_left_at_its_speed_wraps_every_period_and_its_copy_follows()
    {
        var f = new UiFixture();
        UiCanvas canvas = Ui.Canvas(f.scene);
        UiLabel label = Ui.Label(canvas.gameObject, "strip", "\tSCORES\t", 20f, UiTextAlign.Left);
        label.rect.Place(new Vec2(0f, 0.5f), new Vec2(0f, 40f), new Vec2(100f, 30f), new Vec2(0f, 0.5f));
        Scroller s = label.gameObject.AddBehaviour<Scroller>();
        s.scrollSpeed = 60f;
        f.scene.Load();
        f.Frame();
        // One letter spacing, scaled from the font's cap height to size 20, is added to the text
        // width, so the copy follows as the next letter would.
        float period = label.preferredWidth + StrokeFont.Default.letterSpacing * 20f / StrokeFont.CapHeight;
        Assert.Equal(period, s.period, 3);
        Assert.Equal(period, label.rect.sizeDelta.X, 3);
        Assert.Equal("\tSCORES\t", s.copyLabel!.text);

        float[] xs = new float[3];
        int[] frames = [30, 60, 90];
        // One frame has already run, and it does not move the label. Frame 30 is therefore 29
        // steps of 60 / 60 = 1 unit, giving -29, then -59 and -89, each wrapped by the period.
        int done = 1;
        for (int k = 0; k < frames.Length; k++)
        {
            f.Frames(frames[k] - done);
            done = frames[k];
            xs[k] = label.rect.anchoredPosition.X;
            float moved = 60f * (done - 1) / 60f;
            Assert.Equal(-(moved % period), xs[k], 2);
            Assert.Equal(40f, label.rect.anchoredPosition.Y);
        }
        f.Frame();
        Assert.Equal(label.rect.worldRect.xMax, s.copyLabel.rect.worldRect.xMin, 2);

        label.text = "\tA MUCH LONGER LINE OF SCORES\t";
        // The new text takes effect on the period and the copy through this call, with no frame in
        // between.
        s.ResetScroller();
        Assert.True(s.period > period * 2f);
        Assert.Equal(label.text, s.copyLabel.text);
    }

    [Theory]
    [InlineData(UiOutlineMode.Shape)]
    [InlineData(UiOutlineMode.Frame)]
    public void The_outline_draws_in_its_colour_around_the_widget(UiOutlineMode mode)
    {
        var f = new UiFixture();
        UiCanvas canvas = Ui.Canvas(f.scene);
        UiLabel label = Ui.Label(canvas.gameObject, "title", "WARP", 40f);
        label.rect.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(300f, 80f));
        f.scene.Load();
        f.Frame();
        int plain = canvas.segmentCount;
        UiOutline o = label.gameObject.AddBehaviour<UiOutline>();
        o.mode = mode;
        o.effectColor = new ColorRGBA(1f, 0f, 0.5f, 0.7f);
        o.effectDistance = new Vec2(4f, 4f);
        f.Frame();
        int withOutline = canvas.segmentCount;
        int tinted = 0;
        // The outline's segments come after the label's own, so those from index plain onwards are
        // the added ones.
        for (int i = plain; i < withOutline; i++)
        {
            if (canvas.GetSegment(i).colorA == o.effectColor) tinted++;
        }
        // Shape mode repeats the text's segments four more times: 20 would become 100. Frame mode
        // adds a fixed eight, whatever the text, and the fifth of them lies effectDistance.Y above
        // the box.
        if (mode == UiOutlineMode.Shape) Assert.Equal(plain * 5, withOutline);
        else
        {
            Assert.Equal(plain + 8, withOutline);
            RectF box = label.rect.worldRect;
            Assert.Equal(box.yMax + 4f, canvas.GetSegment(plain + 4).a.Y, 2);
        }
        Assert.Equal(withOutline - plain, tinted);
        // A fully transparent outline must add no segments at all, not merely invisible ones.
        o.effectColor = o.effectColor.WithAlpha(0f);
        f.Frame();
        Assert.Equal(plain, canvas.segmentCount);
    }
}
