/*
 * Runs the backdrop headlessly, frame by frame, and reads back the state of the sky, the stars and
 * the static lattice. Most tests start from a ready-made game scene, advance it with Frames,
 * trigger game events and compare public fields before and after. Three build the scene by hand
 * instead, because they depend on the order of creation, on a lattice that has had no layout, or
 * on a renderer that logs its calls. Events act at once, while drift, pulse and hue need frames,
 * so the number of frames run is part of the expected values.
 */
using Warpline.Game.Backdrop;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Scenes;

namespace Warpline.Tests.Render;

public sealed class BackdropTests
{
    /// <summary>
    /// Expected on the menu, under the warning pulse and from WaveStart on. Classic opens with the
    /// same value, so the bottom colour changes at WaveStart in the Ramen and Bombscare cases
    /// alone.
    /// </summary>
    private static readonly ColorRGBA UsualBottom = new(0f, 0f, 0.2f, 1f);

    /// <summary>
    /// Compares channel by channel within 1e-5, so rounding from blending or from byte colours does
    /// not fail a test. The message prints both colours whole, because the condition alone would
    /// not show which channel was off.
    /// </summary>
    private static void AssertColor(ColorRGBA expected, ColorRGBA actual)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) < 1e-5f && MathF.Abs(expected.g - actual.g) < 1e-5f
            && MathF.Abs(expected.b - actual.b) < 1e-5f && MathF.Abs(expected.a - actual.a) < 1e-5f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Pairs the three modes with both creation orders, giving six cases. The colours are the
    /// mode's top and bottom as they must stand before a wave replaces the bottom one.
    /// </summary>
    public static TheoryData<GameMode, ColorRGBA, ColorRGBA, bool> ModeColours()
    {
        var d = new TheoryData<GameMode, ColorRGBA, ColorRGBA, bool>();
        foreach (bool skyFirst in new[] { true, false })
        {
            d.Add(GameMode.Classic, new ColorRGBA(0.3f, 0f, 0.2f, 1f), new ColorRGBA(0f, 0f, 0.2f, 1f), skyFirst);
            d.Add(GameMode.Ramen, new ColorRGBA8(22, 60, 19, 255), new ColorRGBA(0.15f, 0f, 0.1f, 1f), skyFirst);
            d.Add(GameMode.Bombscare, new ColorRGBA(0f, 0.25f, 0.3f, 1f), new ColorRGBA(0f, 0.05f, 0.2f, 1f), skyFirst);
        }
        return d;
    }

    /// <summary>
    /// The sky keeps the mode's colours from the game's start until the next wave, whether it set up before the
    /// controller (it hears GameStart first, then the controller's opening WaveStart) or after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ModeColours))]
    public void A_game_shows_the_mode_colours_until_the_first_wave(GameMode mode, ColorRGBA top, ColorRGBA bottom, bool skyFirst)
    {
        var platform = new HeadlessPlatform(1280, 720);
        using var scene = new Scene(platform, 3);
        scene.CreateObject("Main Camera").AddBehaviour<Camera>().isMain = true;
        // Creation order is what skyFirst varies: the sky is made either here, ahead of the game
        // manager, or by the ??= below, after it.
        Background? bg = skyFirst ? scene.CreateObject("Background").AddBehaviour<Background>() : null;
        GameManager gm = scene.CreateObject("GameManager").AddBehaviour<GameManager>();
        bg ??= scene.CreateObject("Background").AddBehaviour<Background>();
        // Must be set before the first frame, since the game is expected to be running once that
        // single frame is over.
        gm.autoStartMode = mode;
        var runner = new HeadlessRunner(scene, platform);
        try
        {
            runner.Frames(1);
            Assert.True(gm.running);
            Assert.False(bg.onMenu);
            AssertColor(top, bg.topColor);
            AssertColor(bottom, bg.bottomColor);
            // The quad's bottom corners carry the bottom colour, its top corners the top colour.
            AssertColor(bottom, bg.colors[0]);
            AssertColor(top, bg.colors[2]);

            // Half a second without a new wave must leave the mode's bottom colour alone.
            runner.Frames(30);
            AssertColor(bottom, bg.bottomColor);

            // Called directly rather than waiting for play to reach a wave. It swaps the bottom
            // colour and leaves the mode's top colour in place.
            gm.WaveStart();
            AssertColor(UsualBottom, bg.bottomColor);
            AssertColor(top, bg.topColor);
            // Corner 1 is the second bottom corner, so this shows that the new colour reaches the
            // mesh and not just the field.
            AssertColor(UsualBottom, bg.colors[1]);
        }
        finally
        {
        }
    }

    [Fact]
    public void The_menu_cycles_the_top_hue_and_a_return_resumes_from_the_same_phase()
    {
        using var t = TestScene.Game(1280, 720);
        Background bg = t.gm.layout.bg!;
        t.Frames(10);
        Assert.True(bg.onMenu);
        float phase = bg.colorLoop;
        // The phase advances 1/600 a frame, so ten frames give about 0.0167. Half a step of slack
        // on either side absorbs rounding yet still rejects nine or eleven steps.
        Assert.InRange(phase, 9.5f / 600f, 10.5f / 600f);
        t.Frames(1);
        // The colour shown after the next frame matches the phase read before it, so a frame
        // colours the sky first and advances the phase afterwards. The hue is dimmed to a fifth of
        // full brightness.
        ColorRGBA h = MathX.Hue(phase, 1f);
        AssertColor(new ColorRGBA(h.r * 0.2f, h.g * 0.2f, h.b * 0.2f, 1f), bg.topColor);

        // Set before the event so that the start sees it. Ramen's bottom colour differs from the
        // usual one, which gives the last check of this test something to detect.
        t.gm.mode = GameMode.Ramen;
        t.events.TriggerGameStart();
        t.Frames(20);
        float stopped = bg.colorLoop;
        // No frame runs between reading the phase and comparing it, so a difference could come
        // only from the menu event itself.
        t.events.TriggerMainMenu();
        Assert.True(bg.onMenu);
        Assert.Equal(stopped, bg.colorLoop);
        AssertColor(UsualBottom, bg.bottomColor);
    }

    [Fact]
    public void The_warning_pulse_swings_the_bottom_towards_red_and_holds_while_paused()
    {
        using var t = TestScene.Game(1280, 720, GameMode.Classic);
        t.Frames(1);
        Background bg = t.gm.layout.bg!;
        bg.doWarn = true;
        t.Frames(10);
        // The pulse moves 0.02 a frame: ten frames make 0.2, which is then the blend factor from
        // the usual bottom towards dark red.
        Assert.Equal(0.2f, bg.fade, 4);
        AssertColor(ColorRGBA.Lerp(UsualBottom, new ColorRGBA8(100, 0, 0, 255), 0.2f), bg.bottomColor);
        // 10 + 41 = 51 steps of 0.02 would make 1.02, so the direction has to have flipped by now.
        t.Frames(41); // past 1: the pulse turns back down
        Assert.False(bg.fadeup);
        t.events.TriggerPause();
        float held = bg.fade;
        t.Frames(5);
        Assert.Equal(held, bg.fade);
        t.events.TriggerUnpause();
        t.Frames(1);
        // One frame after the pause the pulse is exactly one step lower, so it resumes downwards
        // from the held value without catching up on the paused frames.
        Assert.Equal(held - 0.02f, bg.fade, 4);
        // A new wave cancels the warning and restores the bottom colour at once, with no frame
        // needed.
        t.gm.WaveStart();
        Assert.False(bg.doWarn);
        AssertColor(UsualBottom, bg.bottomColor);
    }

    [Fact]
    public void The_sky_fills_the_view_whatever_the_play_area()
    {
        // 4:3 leaves the play area off-centre on the screen; the sky hangs under the camera and still covers it.
        using var t = TestScene.Game(1024, 768);
        t.Frames(2);
        Background bg = t.gm.layout.bg!;
        RectF view = t.gm.layout.gameCam!.ViewRect;
        // Vertices 0 and 2 are opposite corners, bottom left and top right. They are taken to
        // world space because the quad hangs under the camera, and the view rectangle they are
        // compared with is in world space too.
        Vec3 lo = bg.transform.TransformPoint(bg.vertices[0]), hi = bg.transform.TransformPoint(bg.vertices[2]);
        Assert.Equal(view.xMin, lo.X, 3);
        Assert.Equal(view.yMin, lo.Y, 3);
        Assert.Equal(view.xMax, hi.X, 3);
        Assert.Equal(view.yMax, hi.Y, 3);
    }

    /// <summary>
    /// The edge and reappear values are fractions of the screen size along the tested axis. The
    /// field runs from -0.5 to 1.5, so it extends half a screen beyond the view on both sides and
    /// the jump happens out of sight.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1.5f, -0.5f, true)]   // past the right edge: back at the left
    [InlineData(-1f, 0f, -0.5f, 1.5f, true)]  // past the left edge: back at the right
    [InlineData(0f, 1f, 1.5f, -0.5f, false)]  // past the top: back at the bottom
    [InlineData(0f, -1f, -0.5f, 1.5f, false)] // past the bottom: back at the top
    public void A_star_leaving_the_field_comes_back_on_the_far_side(float dx, float dy, float edge, float reappear, bool horizontal)
    {
        using var t = TestScene.Game(1280, 720);
        t.Frames(1);
        Starfield stars = t.scene.GetService<Starfield>();
        stars.direction = new Vec3(dx, dy, 0f);
        float w = 1280f, h = 720f, size = horizontal ? w : h;
        // Just inside the edge, fast enough to cross it this frame; the other axis sits mid-field.
        stars.positions[0] = horizontal ? new Vec3(edge * w - dx * 0.5f, 333f, 0f) : new Vec3(444f, edge * h - dy * 0.5f, 0f);
        stars.speeds[0] = 120f;
        t.Frames(1);
        Vec3 p = stars.positions[0];
        Assert.Equal(reappear * size, horizontal ? p.X : p.Y, 3);
        // Wrapping touches the crossed axis alone, so the star keeps its height or its column.
        Assert.Equal(horizontal ? 333f : 444f, horizontal ? p.Y : p.X, 3);
    }

    [Fact]
    public void Stars_drift_while_play_is_paused()
    {
        using var t = TestScene.Game(1280, 720, GameMode.Classic);
        t.Frames(2);
        t.events.TriggerPause();
        // Confirms that the event really paused the game, without which the drift below would
        // prove nothing.
        Assert.True(t.gm.paused);
        Vec3 before = t.scene.GetService<Starfield>().positions[5];
        t.Frames(10);
        Assert.NotEqual(before, t.scene.GetService<Starfield>().positions[5]);
    }

    [Fact]
    public void A_new_resolution_throws_new_stars_sized_for_the_new_screen()
    {
        using var t = TestScene.Game(1280, 720);
        t.Frames(1);
        Starfield stars = t.scene.GetService<Starfield>();
        Assert.Equal(400, stars.positions.Length);
        // Cloned so that a star field that rewrites its arrays in place cannot change the values
        // compared later.
        Vec3[] oldPositions = (Vec3[])stars.positions.Clone();
        float[] oldSizes = (float[])stars.sizes.Clone();

        t.Resize(1920, 1080);
        t.Frames(1);

        // Sizes and speeds scale with height over a base of 750: 1080 / 750 = 1.44, so stars
        // measure 2.88 to 8.64 units. The minSize and maxSize fields stay in base units.
        float gs = 1080f / 750f;
        Assert.Equal((2f, 6f), (stars.minSize, stars.maxSize));
        int moved = 0, resized = 0;
        for (int i = 0; i < stars.positions.Length; i++)
        {
            Vec3 p = stars.positions[i];
            // The fastest star drifts 14.4 / 60 = 0.24 units in the one frame run since the
            // resize, well within the unit of slack.
            Assert.InRange(p.X, -0.5f * 1920f - 1f, 1.5f * 1920f + 1f);
            Assert.InRange(p.Y, -0.5f * 1080f - 1f, 1.5f * 1080f + 1f);
            Assert.InRange(stars.sizes[i], 2f * gs - 1e-3f, 6f * gs + 1e-3f);
            Assert.InRange(stars.colors[i].a, 0.25f, 0.5f);
            // Bigger stars move faster: speed follows size across 1 .. 10 base units per second.
            float expected = (1f + (stars.sizes[i] / gs - 2f) / 4f * 9f) * gs;
            Assert.Equal(expected, stars.speeds[i], 2);
            if (p != oldPositions[i]) moved++;
            if (stars.sizes[i] != oldSizes[i]) resized++;
        }
        // All 400 must differ in place and in size, so a single star kept from the old field fails
        // the test.
        Assert.Equal(400, moved);
        Assert.Equal(400, resized);
        // The direction stays a unit vector, which lets a star's speed alone set the distance it
        // covers.
        Assert.Equal(1f, stars.direction.Length(), 4);
    }

    /// <summary>
    /// The step is the width over 32, whatever the height: 720 / 32 = 22.5 and 1280 / 32 = 40.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 22.5f)]
    [InlineData(1280, 720, 40f)]
    public void The_static_lattice_has_32_columns_across_the_screen(int w, int h, float step)
    {
        using var t = TestScene.Game(w, h);
        t.Frames(1);
        Grid grid = t.scene.FindFirst<Grid>()!;
        Assert.Equal(32f, grid.gridSize);
        Assert.Equal(step, grid.step);
    }

    [Fact]
    public void The_static_lattice_draws_nothing_before_its_first_layout()
    {
        var platform = new HeadlessPlatform(1280, 720);
        using var scene = new Scene(platform, 1);
        scene.CreateObject("Main Camera").AddBehaviour<Camera>().isMain = true;
        // Nothing in this bare scene triggers a layout, so the step stays 0 and the lattice must
        // skip drawing rather than space lines by zero.
        Grid grid = scene.CreateObject("Static Grid").AddBehaviour<Grid>();
        var runner = new HeadlessRunner(scene, platform);
        runner.Frames(3);
        Assert.Equal(0f, grid.step);
        Assert.Equal(0, platform.Graphics.QuadBatches);

        // The resolution event is what lays the lattice out; the next frame is the first to draw
        // it.
        GameEventManager.For(scene).TriggerResolutionChanged();
        runner.Frames(1);
        // 31 columns, 17 rows (720 / 40 = 18, the last one falls on the edge) and the frame's 4 sides.
        Assert.Equal(1, platform.Graphics.QuadBatches);
        // Every line is one quad of four vertices, so 52 lines make 208.
        Assert.Equal((31 + 17 + 4) * 4, platform.Graphics.LastBatchVertices);
    }

    /// <summary>
    /// Gives the line renderer something to draw, so that a line batch exists to be ordered after
    /// the backdrop.
    /// </summary>
    private sealed class OneLine : VectorDrawable
    {
        public override void Draw() => lines.DrawLine(new Vec2(100f, 100f), new Vec2(600f, 300f), new ColorRGBA8(255, 255, 255, 255));
    }

    [Fact]
    public void The_backdrop_is_drawn_in_the_game_picture_before_the_lines()
    {
        var headless = new HeadlessPlatform(1280, 720);
        // The log wraps the headless renderer and is handed to the scene through the platform, so
        // it sees the draw calls in the order the scene makes them.
        var log = new DrawLogGraphics(headless.Graphics);
        using Scene scene = SceneBuilder.Build(new MeshPlatform(headless, log), new SceneOptions { seed = 2 });
        scene.CreateObject("One Line").AddBehaviour<OneLine>();
        for (int f = 0; f < 3; f++)
        {
            // No runner is used here, so the input frame has to be begun by hand before each scene
            // frame.
            headless.Input.BeginFrame();
            scene.RunFrame(1f / 60f);
        }

        Camera gameCam = scene.mainCamera!;
        // Keeps what was drawn under the game camera and takes the last four calls, which belong
        // to the latest frame. The order is therefore checked exactly: an extra batch in between
        // would shift the entries.
        List<DrawCall> pass = log.calls.Where(c => c.camera == gameCam).TakeLast(4).ToList();
        // The sky quad, the 400 stars, the lattice with its frame, then the line batch on top.
        Assert.Equal(4, pass[0].vertices);
        Assert.Equal(400 * 4, pass[1].vertices);
        Assert.Equal((31 + 17 + 4) * 4, pass[2].vertices);
        Assert.StartsWith("Lines", pass[3].material, StringComparison.Ordinal);
    }
}
