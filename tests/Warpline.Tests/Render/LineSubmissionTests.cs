/*
 * Checks what LineManager stores when lines and points are submitted, before any path draws them:
 * screen scale and clip bounds, widths, colours, flicker, wobble, shake, capacity and the
 * per-frame reset. Most tests call DrawLine or DrawPoint directly and read the stored arrays, in
 * which line k owns entries 2k and 2k + 1. Tests of frame behaviour submit through a
 * ScriptedDrawable instead, because the late tick empties the store and then gathers lines from
 * the drawables. Stored widths are already multiplied by the global scale, so expected values
 * carry that factor.
 */
using System.Runtime.InteropServices;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Glow;
using Warpline.Game.Lines;

namespace Warpline.Tests.Render;

public sealed class LineSubmissionTests
{
    private static readonly ColorRGBA8 White = new(255, 255, 255);

    /// <summary>
    /// The scale is the smaller of two ratios: shorter side over 750, and longer side over the play
    /// area's length. For 800 × 600 these are 0.8 and 800 / 1280 = 0.625, so 0.625 is used. For
    /// 2000 × 1024 they are about 1.365 and 2000 / 1560 = 1.282. A square screen does not count as
    /// landscape.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.44f, false)]
    [InlineData(1920, 1080, 1.44f, true)]
    [InlineData(1280, 720, 0.96f, true)]
    [InlineData(750, 1334, 1f, false)]
    // Squarer than the play area (720 × 1280 base units): the scale lets its long side fit the screen's.
    [InlineData(800, 800, 800f / 1280f, false)]
    [InlineData(800, 600, 800f / 1280f, true)]
    [InlineData(2000, 1024, 2000f / 1560f, true)] // a tall screen's longer play area
    public void Screen_metrics_follow_the_shorter_side_unless_the_play_area_would_not_fit(int w, int h, float scale, bool landscape)
    {
        using var f = new LineFixture(w, h);
        Assert.Equal(scale, f.lines.globalScale, 5);
        Assert.Equal(landscape, f.lines.isLandscape);
        Assert.Equal(new Vec2(w, h), f.lines.screenSize);
    }

    [Fact]
    public void Reset_rereads_the_screen_and_clips_to_all_of_it()
    {
        using var f = new LineFixture(1920, 1080);
        // The rectangle is given as position and size, so the maxima are 10 + 30 = 40 and 20 + 40
        // = 60.
        f.lines.SetClipBounds(new RectF(10, 20, 30, 40));
        Assert.Equal(40f, f.lines.clipMaxX);
        Assert.Equal(60f, f.lines.clipMaxY);
        // The new size is picked up by the Reset call that follows, which also replaces the narrow
        // clip rectangle with the whole screen.
        f.headless.Device.SetScreenSize(1080, 1920);
        f.lines.Reset();
        Assert.False(f.lines.isLandscape);
        Assert.Equal(1.44f, f.lines.globalScale, 5);
        Assert.Equal((0f, 1080f, 0f, 1920f), (f.lines.clipMinX, f.lines.clipMaxX, f.lines.clipMinY, f.lines.clipMaxY));
        // A minimised window reports no size; the metrics stay usable.
        f.headless.Device.SetScreenSize(0, 0);
        f.lines.Reset();
        Assert.Equal(1.44f, f.lines.globalScale, 5);
    }

    [Fact]
    public void The_short_form_uses_the_line_width_current_at_the_call()
    {
        using var f = new LineFixture(1080, 1920).Plain();
        f.lines.lineWidth = 5f;
        f.lines.DrawLine(new Vec2(10, 10), new Vec2(50, 50), White);
        f.lines.lineWidth = 8f;
        f.lines.DrawLine(new Vec2(10, 10), new Vec2(50, 50), White);
        f.lines.DrawLine(new Vec2(10, 10), new Vec2(50, 50), White, new ColorRGBA8(0, 0, 0));
        // One entry per line end: the first line keeps width 5 although lineWidth changes
        // afterwards, and both later forms, with one colour or two, use 8.
        float[] expected = [5f, 5f, 8f, 8f, 8f, 8f];
        for (int i = 0; i < 6; i++) Assert.Equal(expected[i] * 1.44f, f.lines.lineWidths[i], 4);
        f.lines.DrawLine(new Vec2(10, 10), new Vec2(50, 50), White, 2f);
        // Entry 7 is the far end of the fourth line; the width passed in the call replaces the
        // current lineWidth of 8.
        Assert.Equal(2f * 1.44f, f.lines.lineWidths[7], 4);
    }

    [Fact]
    public void Colours_are_divided_by_255_and_kept_per_end()
    {
        using var f = new LineFixture().Plain();
        // The channels are chosen for easy quotients: 51 / 255 = 0.2, 102 / 255 = 0.4 and 204 /
        // 255 = 0.8.
        f.lines.DrawLine(new Vec2(10, 10), new Vec2(50, 50), new ColorRGBA8(255, 51, 0, 102), new ColorRGBA8(0, 255, 204, 255), 3f, 7f);
        Assert.Equal(new ColorRGBA(1f, 0.2f, 0f, 0.4f), f.lines.lineColors[0]);
        Assert.Equal(new ColorRGBA(0f, 1f, 0.8f, 1f), f.lines.lineColors[1]);
        Assert.Equal(3f, f.lines.lineWidths[0], 5);
        Assert.Equal(7f, f.lines.lineWidths[1], 5);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, 12.345f)]
    [InlineData(false, 3f)]
    public void Flicker_scales_alpha_by_half_to_one_point_one_in_step_with_the_line_count(bool flicker, float seconds)
    {
        using var f = new LineFixture().Plain();
        f.lines.useFlicker = flicker;
        // Advance the clock to the wanted time; the late ticks of these frames reset the counters.
        while (f.scene.time.time < seconds) f.scene.RunFrame(0.1f);
        // The loop moves in steps of 0.1 and can overshoot the wanted time, so the expected
        // flicker is worked out from the clock's real value.
        float t = f.scene.time.time;
        var col = new ColorRGBA8(200, 100, 50, 200);
        for (int n = 0; n < 300; n++) f.lines.DrawLine(new Vec2(10, 10 + n), new Vec2(60, 10 + n), col);
        var seen = new HashSet<float>();
        for (int n = 0; n < 300; n++)
        {
            ColorRGBA a = f.lines.lineColors[2 * n], b = f.lines.lineColors[2 * n + 1];
            // Flicker touches alpha only; red, green and blue must come through unchanged, and
            // both ends of a line share one factor.
            Assert.Equal((200f / 255f, 100f / 255f, 50f / 255f), (a.r, a.g, a.b));
            Assert.Equal(a, b);
            // Dividing by the submitted alpha leaves the bare flicker factor.
            float factor = a.a / (200f / 255f);
            if (!flicker)
            {
                Assert.Equal(200f / 255f, a.a);
                continue;
            }
            Assert.InRange(factor, 0.5f - 1e-5f, 1.1f + 1e-5f);
            Assert.Equal(0.5f + 0.6f * MathF.Abs(MathF.Sin(80f * (t + n))), factor, 4);
            // Rounding to three decimals stops tiny float differences from counting as distinct
            // factors.
            seen.Add(MathF.Round(factor, 3));
        }
        if (flicker) Assert.True(seen.Count > 50, "consecutive lines flicker out of phase");
    }

    [Fact]
    public void A_clipped_away_line_does_not_shift_the_flicker_of_later_lines()
    {
        using var withOutside = new LineFixture();
        using var without = new LineFixture();
        // Flicker stays on, unlike after Plain(), because it is the subject here.
        withOutside.lines.useExtend = without.lines.useExtend = false;
        // This line lies wholly outside the screen. If it took an index before being clipped, the
        // next line would flicker as n = 1 and its colour would differ from the other fixture's.
        withOutside.lines.DrawLine(new Vec2(-50, -50), new Vec2(-10, -20), White);
        withOutside.lines.DrawLine(new Vec2(10, 10), new Vec2(50, 50), White);
        without.lines.DrawLine(new Vec2(10, 10), new Vec2(50, 50), White);
        Assert.Equal(1, withOutside.lines.numLines);
        Assert.Equal(without.lines.lineColors[0], withOutside.lines.lineColors[0]);
        Assert.Equal(0.5f, withOutside.lines.lineColors[0].a, 5); // |sin(0)| at t = 0, n = 0
    }

    [Theory]
    [InlineData(true, 750, 1334, 0f)]
    [InlineData(true, 1080, 1920, 0f)]
    [InlineData(false, 1080, 1920, 0f)]
    [InlineData(false, 750, 1334, 1f)]
    [InlineData(true, 1920, 1080, 0.5f)]
    public void Wobble_lengthens_both_ends_symmetrically_and_shake_jitters_each_coordinate(bool extend, int w, int h, float shake)
    {
        using var f = new LineFixture(w, h).Plain();
        f.lines.useExtend = extend;
        f.lines.shakeAmount = shake;
        float gs = f.lines.globalScale;
        var rnd = new Random(3);
        var extra = new List<float>();
        for (int i = 0; i < 400; i++)
        {
            // The ends keep well inside every screen size listed, so clipping cannot move them and
            // hide or imitate the wobble.
            var a = new Vec2(rnd.Next(100, 600), rnd.Next(100, 900));
            var b = new Vec2(rnd.Next(100, 600), rnd.Next(100, 900));
            // Equal ends have no direction to normalise; that case has its own test.
            if (a == b) continue;
            f.lines.DrawLine(a, b, White);
            int k = f.lines.numLinePoints - 2;
            Vec3 pa = f.lines.linePoints[k], pb = f.lines.linePoints[k + 1];
            // The largest shift per coordinate: at 1920 × 1080 with shake 0.5 it is 5 × 1.44 × 0.5
            // = 3.6.
            float jitter = 5f * gs * shake;
            if (shake == 0f)
            {
                // The centre stays put and the direction is kept.
                Assert.True(Vec2.Distance((a + b) / 2, new Vec2((pa.X + pb.X) / 2, (pa.Y + pb.Y) / 2)) < 1e-3f);
                Vec2 d0 = Vec2.Normalize(a - b), d1 = Vec2.Normalize(new Vec2(pa.X - pb.X, pa.Y - pb.Y));
                Assert.True(Vec2.Dot(d0, d1) > 0.99999f);
                // The growth in length is split over two ends and divided by the scale, which
                // leaves the random r in unscaled units.
                extra.Add((Vec2.Distance(new Vec2(pa.X, pa.Y), new Vec2(pb.X, pb.Y)) - Vec2.Distance(a, b)) / (2f * gs));
            }
            else
            {
                // Wobble moves an end by at most 1.5 × scale along the line, so no single
                // coordinate can move further than that. The bounds add it to the jitter.
                float r = extend ? 1.5f * gs : 0f;
                Assert.InRange(pa.X - a.X, -jitter - r - 1e-3f, jitter + r + 1e-3f);
                Assert.InRange(pb.Y - b.Y, -jitter - r - 1e-3f, jitter + r + 1e-3f);
                Assert.NotEqual(a.X, pa.X);
            }
        }
        if (shake == 0f)
        {
            if (extend)
            {
                Assert.All(extra, r => Assert.InRange(r, 0.5f - 1e-3f, 1.5f + 1e-3f));
                Assert.True(extra.Max() - extra.Min() > 0.8f, "r is drawn per line across [0.5, 1.5]");
            }
            else
            {
                Assert.All(extra, r => Assert.Equal(0f, r, 3));
            }
        }
    }

    [Fact]
    public void A_zero_length_line_stays_zero_length_under_wobble()
    {
        // A zero-length line has no direction to extend along, and normalising it would give NaN,
        // so both ends must be stored exactly as submitted.
        using var f = new LineFixture().Plain();
        f.lines.useExtend = true;
        f.lines.DrawLine(new Vec2(40, 40), new Vec2(40, 40), White);
        Assert.Equal(new Vec3(40, 40, 0), f.lines.linePoints[0]);
        Assert.Equal(new Vec3(40, 40, 0), f.lines.linePoints[1]);
    }

    /// <summary>
    /// The centre is (375, 500) and the cases fit a factor of 1 + z / 2000 on the offset from it.
    /// For z = −1000 the factor is 0.5, so x = 375 − 275 × 0.5 = 237.5. At z = −2000 every point
    /// falls on the centre.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 200f)]
    [InlineData(-2000f, 375f, 500f)]
    [InlineData(2000f, -175f, -100f)]
    [InlineData(-1000f, 237.5f, 350f)]
    public void Perspective_moves_points_from_the_screen_centre_with_depth(float z, float x, float y)
    {
        using var f = new LineFixture(750, 1000);
        Vec2 p = f.lines.PerspectiveProject(new Vec3(100, 200, z));
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    [Fact]
    public void The_3d_forms_draw_flat_with_the_line_width()
    {
        using var f = new LineFixture().Plain();
        f.lines.lineWidth = 6f;
        // The depths 500 and −300 leave no trace: x and y are stored as given, without projection,
        // and z is 0.
        f.lines.Draw3DLine(new Vec3(10, 20, 500), new Vec3(30, 40, -300), White);
        f.lines.Draw3DLine(new Vec2(10, 20), new Vec2(30, 40), White, White, 2f, 4f);
        Assert.Equal(new Vec3(10, 20, 0), f.lines.linePoints[0]);
        Assert.Equal(new Vec3(30, 40, 0), f.lines.linePoints[1]);
        Assert.Equal(6f, f.lines.lineWidths[0], 5);
        Assert.Equal(new Vec3(30, 40, 0), f.lines.linePoints[3]);
        Assert.Equal(4f, f.lines.lineWidths[3], 5);
    }

    [Fact]
    public void The_line_past_capacity_is_dropped_with_one_log_line_and_the_next_frame_starts_empty()
    {
        // Without mesh support the drawing goes straight to the headless graphics, so the batch
        // size is read there and not from the recorder.
        using var f = new LineFixture(meshes: false).Plain();
        var d = f.AddDrawable<ScriptedDrawable>();
        int lineCount = 16251;
        d.draw = lm =>
        {
            for (int i = 0; i < lineCount; i++) lm.DrawLine(new Vec2(10 + i % 700, 10), new Vec2(10 + i % 700, 900), White);
        };
        f.scene.RunFrame(1f / 60f);
        Assert.Equal(16250, f.lines.maxLines);
        Assert.Equal(16250, f.lines.numLines);
        Assert.Equal(1, f.log.Count(LineManager.MaxLinesMessage));
        Assert.Equal(16250 * 4, f.headless.Graphics.LastBatchVertices);
        lineCount = 3;
        f.scene.RunFrame(1f / 60f);
        Assert.Equal(3, f.lines.numLines);
        // The message count is still 1, so the second frame started from an empty store and did
        // not overflow again.
        Assert.Equal(1, f.log.Count(LineManager.MaxLinesMessage));
    }

    [Fact]
    public void The_point_past_capacity_is_dropped_with_one_log_line_and_points_are_stored_unchanged()
    {
        using var f = new LineFixture(configure: lm => lm.maxPoints = 3);
        f.lines.shakeAmount = 1f;
        // The points lie off screen and shake is at 1, yet they are stored exactly: points are
        // neither clipped nor jittered. Of the five, those with i = 0 to 2 fit, so the last kept
        // has x = −100 + 2 = −98.
        for (int i = 0; i < 5; i++) f.lines.DrawPoint(new Vec2(-100 + i, 2000), new ColorRGBA8(255, 0, 0, 51), 4f);
        Assert.Equal(3, f.lines.numPoints);
        Assert.Equal(2, f.log.Count(LineManager.MaxPointsMessage));
        Assert.Equal(new Vec3(-98, 2000, 0), f.lines.pointPoints[2]);
        Assert.Equal(new ColorRGBA(1, 0, 0, 0.2f), f.lines.pointColors[2]);
        Assert.Equal(4f, f.lines.pointWidths[2]);
    }

    [Fact]
    public void The_late_tick_discards_earlier_lines_and_gathers_every_live_drawable()
    {
        using var f = new LineFixture().Plain();
        var a = f.AddDrawable<ScriptedDrawable>("a");
        var b = f.AddDrawable<ScriptedDrawable>("b");
        var off = f.AddDrawable<ScriptedDrawable>("off");
        var broken = f.AddDrawable<ScriptedDrawable>("broken");
        a.draw = lm => lm.DrawLine(new Vec2(1, 1), new Vec2(2, 2), White);
        b.draw = lm => lm.DrawLine(new Vec2(3, 3), new Vec2(4, 4), White);
        off.draw = lm => lm.DrawLine(new Vec2(5, 5), new Vec2(6, 6), White);
        // A drawable that throws must not stop the others from being gathered.
        broken.draw = _ => throw new InvalidOperationException("bad outline");
        off.gameObject.SetActive(false);
        f.scene.RunFrame(1f / 60f);
        f.lines.DrawLine(new Vec2(7, 7), new Vec2(8, 8), White); // outside Draw: gone at the next late tick
        f.scene.Step(1f / 60f);
        Assert.Equal(2, f.lines.numLines);
        // RunFrame and Step each run one late tick, so active drawables draw twice and the
        // inactive one never does. The failing one is logged once per tick, giving the two
        // messages below.
        Assert.Equal((2, 2, 0), (a.draws, b.draws, off.draws));
        Assert.Contains(f.lines.linePoints[..4], p => p == new Vec3(1, 1, 0));
        Assert.DoesNotContain(f.lines.linePoints[..4], p => p == new Vec3(7, 7, 0));
        Assert.Equal(2, f.log.Lines.Count(l => l.Contains("bad outline", StringComparison.Ordinal)));
    }

    [Fact]
    public void Each_scene_has_its_own_renderer_as_a_service()
    {
        using var first = new LineFixture();
        Assert.Same(first.lines, first.scene.GetService<LineManager>());
        using (var second = new LineFixture())
        {
            Assert.Same(second.lines, second.scene.GetService<LineManager>());
            // Making the first scene current must not redirect lookups: each scene still finds its
            // own renderer.
            first.scene.MakeCurrent();
            Assert.Same(first.lines, first.scene.GetService<LineManager>());
            Assert.Same(second.lines, second.scene.GetService<LineManager>());
        }
    }

    [Fact]
    public void The_gpu_element_is_32_bytes_in_the_shader_layout()
    {
        // The layout is 12 bytes of position, 16 of colour and 4 of width. Both the marshalled and
        // the in-memory size are checked, since padding in either would shift the elements the
        // shader reads.
        Assert.Equal(32, Marshal.SizeOf<VxData>());
        Assert.Equal(32, System.Runtime.CompilerServices.Unsafe.SizeOf<VxData>());
        Assert.Equal(0, (int)Marshal.OffsetOf<VxData>(nameof(VxData.pos)));
        Assert.Equal(12, (int)Marshal.OffsetOf<VxData>(nameof(VxData.color)));
        Assert.Equal(28, (int)Marshal.OffsetOf<VxData>(nameof(VxData.width)));
    }
}
