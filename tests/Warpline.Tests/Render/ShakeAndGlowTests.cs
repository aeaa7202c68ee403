/*
 * Covers the screen shake, the blur passes behind the glow and the option that switches the glow
 * off. Most tests build a whole game scene, run it frame by frame and read what the frames leave
 * behind: shakeAmount on the LineManager, the size and lifetime of BlurTex's buffer, or the blits
 * that were issued. A shake request reaches the LineManager only when a frame runs, so those tests
 * advance a frame before reading it. The blit order is checked through a graphics wrapper that
 * logs the draw calls.
 */
using Warpline.Desktop;
using Warpline.Game.Glow;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Scenes;

namespace Warpline.Tests.Render;

public sealed class ShakeAndGlowTests
{
    private static LineManager Lines(TestScene t) => t.scene.FindFirst<LineManager>()!;

    [Fact]
    public void A_new_shake_replaces_the_one_in_progress_from_its_start()
    {
        using var t = TestScene.Game(1280, 720, GameMode.Classic);
        t.Frames(1);
        const float dt = TestScene.FrameTime;
        t.gm.effects.Shake(30f, 0.75f);
        t.Frames(1);
        // The first frame shows full strength, 30 / 60 = 0.5, because the amount is taken from the
        // time left before this frame is subtracted.
        Assert.Equal(dt * 30f, Lines(t).shakeAmount, 5);
        t.Frames(9);
        // Strength falls in proportion to the time left. Ten frames have run but nine are counted:
        // 0.5 × (0.75 − 0.15) / 0.75 = 0.4.
        Assert.Equal(dt * 30f * (0.75f - 9 * dt) / 0.75f, Lines(t).shakeAmount, 4);

        // The first shake still has more than half a second to go here, so adding the two together
        // or keeping the old countdown would show in the next amounts.
        t.gm.effects.Shake(150f, 0.5f);
        t.Frames(1);
        // The player's death shake at 60 frames a second: 2.5 at its start, whatever was shaking before.
        Assert.Equal(2.5f, Lines(t).shakeAmount, 4);
        t.Frames(15);
        Assert.Equal(dt * 150f * (0.5f - 15 * dt) / 0.5f, Lines(t).shakeAmount, 4);
        // This makes 31 frames with 30 counted down, which uses up the half second. The amount
        // must then be exactly zero, not a negative overshoot.
        t.Frames(15);
        Assert.Equal(0f, Lines(t).shakeAmount);
        Assert.True(t.gm.effects.shake!.timeCount <= 0f);
    }

    [Fact]
    public void With_the_shake_option_off_nothing_shakes()
    {
        using var t = TestScene.Game(1280, 720, GameMode.Classic);
        t.Frames(1);
        t.gm.prefs.optVectorShake = false;
        t.gm.effects.Shake(150f, 0.5f);
        for (int i = 0; i < 5; i++)
        {
            t.Frames(1);
            Assert.Equal(0f, Lines(t).shakeAmount);
        }
        // Five frames could not have used up half a second, so a zero countdown shows that the
        // request is not running unseen behind the option.
        Assert.Equal(0f, t.gm.effects.shake!.timeCount);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void The_jitter_is_proportional_to_the_frame_time(float frameTime)
    {
        using var t = TestScene.Game(1280, 720, GameMode.Classic);
        t.Frames(1);
        // The frame time is changed before the shake begins, so its first frame already uses it:
        // 150 / 60 = 2.5 or 150 / 30 = 5.
        t.platform.frameDeltaTime = frameTime;
        t.gm.effects.Shake(150f, 0.5f);
        t.Frames(1);
        Assert.Equal(frameTime * 150f, Lines(t).shakeAmount, 4);
    }

    /// <summary>
    /// Each downsample step halves both sides, so 2 turns 1080 × 1920 into 270 × 480. A non-zero
    /// fit picks the step count from the short side: 720 / 180 = 4 gives 2. For 1080 the ratio is
    /// 6, which goes to 8 rather than 4, so the short side ends at 135, below the fit.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 2, 0, 270, 480)]
    [InlineData(1280, 720, 0, 180, 320, 180)] // fitted: downsample 2
    [InlineData(2560, 1440, 0, 180, 320, 180)] // fitted: downsample 3
    [InlineData(1920, 1080, 0, 180, 240, 135)] // fitted: downsample 3
    public void The_blur_buffer_follows_the_picture_and_the_downsample(int w, int h, int downsample, int fit, int bw, int bh)
    {
        using var t = TestScene.Game(w, h);
        BlurTex blur = t.scene.FindFirst<BlurTex>()!;
        blur.downsample = downsample;
        blur.fitShortSide = fit;
        t.Frames(1);
        blur.RecreateRT();
        Assert.Equal((bw, bh), (blur.rt!.width, blur.rt.height));
    }

    [Fact]
    public void A_new_screen_size_recreates_the_blur_buffer_and_releases_the_old_one()
    {
        using var t = TestScene.Game(1280, 720);
        t.Frames(1);
        BlurTex blur = t.scene.FindFirst<BlurTex>()!;
        // Kept before the resize because blur.rt will point to the replacement afterwards.
        IRenderTexture old = blur.rt!;
        t.Resize(2560, 1440);
        t.Frames(1);
        Assert.False(old.isCreated);
        // The camera must draw into the very texture the blur reads, otherwise the glow would come
        // from a stale picture.
        Assert.Same(t.gm.layout.gameCam!.targetTexture, blur.GameRT);
        Assert.Equal((320, 180), (blur.rt!.width, blur.rt.height));
        Assert.Equal(3, blur.downsample);
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 4)]
    [InlineData(1, 0)]
    public void Each_round_of_blur_is_one_pass_across_and_one_up(int iterations, int kernel)
    {
        var headless = new HeadlessPlatform(1280, 720);
        var log = new DrawLogGraphics(headless.Graphics);
        using Scene scene = SceneBuilder.Build(new MeshPlatform(headless, log), new SceneOptions { seed = 2 });
        BlurTex blur = scene.FindFirst<BlurTex>()!;
        blur.iterations = iterations;
        blur.kernel = kernel;
        scene.RunFrame(1f / 60f);
        // Drops the first frame's calls, so the counts below describe a single frame.
        log.calls.Clear();
        scene.RunFrame(1f / 60f);

        IRenderTexture rt = blur.rt!;
        // A blit without a destination goes to the screen. Leaving it out keeps the reduce and
        // blur passes, 1 + 2 × 2 = 5 for two rounds.
        var blits = log.calls.Where(c => c.kind == "blit" && c.destination != null).ToList();
        Assert.Equal(1 + 2 * iterations, blits.Count);
        Assert.Equal(("Glow reduce", blur.GameRT, rt), (blits[0].material, blits[0].source, blits[0].destination));
        int reach = BlurMaterial.PassReach(kernel + 1);
        for (int i = 0; i < iterations; i++)
        {
            // Blit 0 is the reduction, so round 0 owns blits 1 and 2 and round 1 owns blits 3 and
            // 4.
            DrawCall across = blits[1 + 2 * i], up = blits[2 + 2 * i];
            Assert.Equal($"Glow blur {reach} across", across.material);
            Assert.Equal($"Glow blur {reach} up", up.material);
            Assert.Same(rt, across.source);
            Assert.Same(across.destination, up.source);
            // The pass across needs a second texture, since it reads rt. The pass up writes back
            // to rt, so each round starts and ends there.
            Assert.NotSame(rt, across.destination);
            Assert.Same(rt, up.destination);
        }
        // Then the final image is composed from the game picture with the blurred copy handed over.
        DrawCall final = log.calls.Last(c => c.kind == "blit");
        Assert.Equal("Glow compose", final.material);
        Assert.Same(blur.GameRT, final.source);
        var compose = (HeadlessMaterial)blur.finalMaterial!;
        Assert.Same(rt, compose.Textures["_BlurredTex"]);
        Assert.Equal(blur.strength, compose.Floats["_Strength"]);
        // Passes are numbered from the kernel: kernel + 1 goes across and kernel + 2 goes up. Read
        // after the frame, _Radius holds what the last round set, 2 after two rounds.
        var lastUp = (HeadlessMaterial)blur.blurMaterial!.Pass(kernel + 2);
        Assert.Equal(iterations, lastUp.Floats["_Radius"]);
    }

    [Fact]
    public void Without_glow_the_picture_is_shown_plain_and_nothing_is_blurred()
    {
        using var t = TestScene.Game(1280, 720, glow: false);
        t.Frames(2);
        Assert.Null(t.scene.FindFirst<BlurTex>());
        Assert.Null(t.gm.layout.finalImage!.material);
        // One blit a frame: the plain picture going to the screen.
        Assert.Equal(2, t.platform.Graphics.Blits);
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--glow", "on" }, true)]
    [InlineData(new[] { "--glow", "off" }, false)]
    public void The_glow_flag_turns_the_glow_on_or_off(string[] args, bool glow)
    {
        CommandLineOptions? o = CommandLineOptions.Parse(args, out string? error);
        Assert.Null(error);
        Assert.Equal(glow, o!.glow);
    }
}
