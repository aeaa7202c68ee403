/*
 * Checks the title logo, which is drawn as line segments whose vertices fly from scattered places
 * to their own while they fade in. The tests run a FrontEnd for a set time and then read the
 * Logo's points, its blend value and the alpha of its segment ends, which Alphas reduces to one
 * range. They also look at the LineManager, to see that the title is registered for drawing on the
 * menu and gone during a game. An assembly is half done after about one second and complete a
 * little after two, which is what the waits are built on.
 */
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.UI;
using Warpline.Game.Waves;

namespace Warpline.Tests.UI.Front;

public sealed class LogoTests
{
    [Fact]
    public void The_artwork_stays_within_its_budget_and_every_segment_joins_two_vertices()
    {
        Assert.InRange(Logo.ArtPointCount, 40, 202);
        Assert.InRange(Logo.ArtSegmentCount, 40, 202);
        using var t = new FrontEnd();
        t.Frame();
        // idxs holds positions in points, so an index outside 0 to numPoints - 1 would make a
        // segment read a vertex that doesn't exist.
        Assert.All(t.title.idxs, i => Assert.InRange(i, 0, t.title.numPoints - 1));
        // In design units times 1000 gs: the title fits the screen's width.
        float gs = 720f / 750f;
        // With gs = 0.96 the width must lie between 480 and 1280 pixels.
        float width = t.title.points.Max(p => p.X) - t.title.points.Min(p => p.X);
        Assert.InRange(width, 0.5f * 1000f * gs, 1280f);
    }

    private static (float maxAlpha, float minAlpha) Alphas(Logo title)
    {
        // The start values are the opposite ends of the range, so the first segment replaces them;
        // with no segments the result would be (0, 1).
        float max = 0f, min = 1f;
        for (int i = 0; i < title.numLines; i++)
        {
            title.GetSegment(i, out _, out _, out float a, out float b);
            max = MathF.Max(max, MathF.Max(a, b));
            min = MathF.Min(min, MathF.Min(a, b));
        }
        return (max, min);
    }

    [Fact]
    public void The_title_is_invisible_when_an_assembly_starts_and_whole_when_it_ends()
    {
        using var t = new FrontEnd();
        t.Frame();
        // The first frame's tween step is a few microseconds into the curve: every end rounds to 8-bit alpha 0.
        float firstAlpha = Alphas(t.title).maxAlpha;
        Assert.Equal(0, ((ColorRGBA8)new ColorRGBA(1f, 1f, 1f, firstAlpha)).a);

        t.Seconds(1f);
        // Eased halfway: each vertex is halfway to its place.
        Assert.InRange(t.title.pointBlend, 0.45f, 0.55f);
        Assert.InRange(Alphas(t.title).maxAlpha, 0.2f, 0.55f);

        t.Seconds(1.05f);
        Assert.Equal(1f, t.title.pointBlend);
        // Maximum and minimum both at 1 mean that no segment end is still partly faded.
        Assert.Equal((1f, 1f), Alphas(t.title));
        t.title.GetSegment(0, out Vec3 a, out _, out _, out _);
        int first = t.title.idxs[0];
        Assert.Equal(t.title.anchor!.TransformPoint(t.title.points[first]), a);
        // All of it reaches the line renderer.
        Assert.True(t.scene.GetService<LineManager>().numLines >= t.title.numLines);
    }

    [Fact]
    public void Nothing_of_the_title_is_drawn_in_a_game_and_each_return_scatters_it_anew()
    {
        using var t = new FrontEnd();
        t.Seconds(2.2f);
        // The clone keeps the first scatter for the comparison even if the array is later refilled
        // in place.
        Vec3[] first = (Vec3[])t.title.movePoints.Clone();
        Assert.Contains(t.title, t.scene.GetService<LineManager>().drawables);

        t.menu.OnPlayClassic();
        t.Frames(3);
        Assert.False(t.title.gameObject.activeInHierarchy);
        Assert.False(t.title.warpTween.IsActive);
        Assert.DoesNotContain(t.title, t.scene.GetService<LineManager>().drawables);

        t.events.TriggerGameOver();
        t.hud.OnBackBtn();
        t.Frame();
        Assert.True(t.title.gameObject.activeInHierarchy);
        // One frame after the return the blend is near 0 again, so the assembly has restarted
        // instead of showing the finished title.
        Assert.True(t.title.pointBlend < 0.05f);
        Assert.NotEqual(first, t.title.movePoints);
    }

    [Fact]
    public void A_resize_of_an_assembled_title_redraws_it_at_the_new_scale_without_a_scatter()
    {
        using var t = new FrontEnd();
        t.Seconds(2.2f);
        float before = t.title.points.Max(p => p.X);
        t.headless.Device.SetScreenSize(1920, 1080);
        t.Frames(2);
        // The height grows from 720 to 1080, a factor of 1.5, and the points scale with it; they
        // are compared to one decimal place.
        Assert.Equal(before * 1.5f, t.title.points.Max(p => p.X), 1);
        Assert.Equal((1f, 1f), Alphas(t.title));
    }
}
