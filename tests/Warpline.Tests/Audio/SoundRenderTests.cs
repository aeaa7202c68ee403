/*
 * Renders the game's real sound library offline and measures the result. Groups and playlists are
 * played through an AudioEngine and checked for loudness and clipping, while single variations are
 * fetched as clips to check level, length and how energy is spread over frequency. Test cases come
 * from the name lists in AudioNames, so a name added there is tested without a change here.
 */
using Warpline.Engine.Audio;
using Warpline.Game.Audio;

namespace Warpline.Tests.Audio;

public sealed class SoundRenderTests
{
    /// <summary>
    /// One library serves all cases; each playing test makes its own AudioEngine over it, so voices
    /// and playlists from one case do not leak into another.
    /// </summary>
    private static readonly AudioLibrary Lib = GameAudio.CreateLibrary();

    public static TheoryData<string> Groups => new(AudioNames.soundGroups);

    public static TheoryData<string> Playlists => new(AudioNames.playlists);

    [Theory]
    [MemberData(nameof(Groups))]
    public void Each_sound_group_is_heard_and_never_clips(string name)
    {
        var e = new AudioEngine(Lib, AudioTestKit.Rate);
        // The sound is given a position, so the levels measured below include whatever the engine
        // does with placement.
        e.PlayTracked(name, new Vec3(640, 360, 0));
        float[] output = AudioTestKit.RenderSeconds(e, 2f);
        // RMS catches a sound that is nearly silent throughout, which a peak check alone would let
        // through on one loud sample.
        Assert.True(AudioTestKit.Rms(output) > 0.003f, $"{name} is too quiet: rms {AudioTestKit.Rms(output)}");
        Assert.True(AudioTestKit.Peak(output) <= 1f);
    }

    [Theory]
    [MemberData(nameof(Groups))]
    public void Each_variation_is_rendered_below_full_scale(string name)
    {
        SoundGroup g = Lib.Group(name)!;
        for (int i = 0; i < g.variationCount; i++)
        {
            SoundClip c = g.Clip(i, AudioTestKit.Rate);
            // This reads the clip before any mixing, so the engine's output stage cannot hide a
            // variation that is too hot or almost empty.
            Assert.InRange(c.Peak(), 0.1f, 1f);
            Assert.InRange(c.seconds, 0.03f, 3f);
        }
    }

    [Theory]
    [MemberData(nameof(Playlists))]
    public void Each_playlist_is_heard_from_its_start_and_never_clips(string name)
    {
        var e = new AudioEngine(Lib, AudioTestKit.Rate);
        e.StartPlaylist(name, true);
        float[] output = AudioTestKit.RenderSeconds(e, 6f);
        Assert.True(AudioTestKit.Rms(output) > 0.01f, $"{name} is too quiet: rms {AudioTestKit.Rms(output)}");
        Assert.True(AudioTestKit.Peak(output) <= 1f);
    }

    // Explosions should have weight: a large share of their energy in a low thump, with noise on top; the small
    // effects that play all the time should have next to none down there.
    [Theory]
    [InlineData("phaseexplode", true)]
    [InlineData("asteroidexplosion", true)]
    [InlineData("bombscareboom", true)]
    [InlineData("snakesplode", true)]
    [InlineData("paddle_shoot", false)]
    [InlineData("appleeat", false)]
    [InlineData("boop", false)]
    [InlineData("swip", false)]
    public void Explosions_carry_a_low_thump_under_noise_and_small_effects_do_not(string name, bool heavy)
    {
        SoundGroup g = Lib.Group(name)!;
        for (int v = 0; v < g.variationCount; v++)
        {
            ReadOnlySpan<float> s = g.Clip(v, AudioTestKit.Rate).samples;
            // Coefficient of a one-pole low-pass filter: 1 - exp(-2π x cutoff / rate). At 48 kHz,
            // 150 Hz gives about 0.019 and 1000 Hz about 0.123; a smaller value follows the signal
            // more slowly.
            float a = 1f - MathF.Exp(-2f * MathF.PI * 150f / AudioTestKit.Rate);
            float b = 1f - MathF.Exp(-2f * MathF.PI * 1000f / AudioTestKit.Rate);
            float low1 = 0f, low2 = 0f, mid = 0f;
            double total = 0, lowEnergy = 0, highEnergy = 0;
            for (int i = 0; i < s.Length; i++)
            {
                low1 += a * (s[i] - low1);
                low2 += a * (low1 - low2); // two poles: below about 150 Hz
                mid += b * (s[i] - mid);
                // Taking the low-passed signal away from the input leaves the part above the
                // cutoff.
                float high = s[i] - mid; // above about 1 kHz
                total += s[i] * s[i];
                lowEnergy += low2 * low2;
                highEnergy += high * high;
            }
            // Shares are relative to the clip's own energy, so loudness does not matter. The
            // filters have gentle slopes and the middle band is not counted, so the two shares
            // need not add up to 1.
            double lowShare = lowEnergy / total, highShare = highEnergy / total;
            if (heavy)
            {
                Assert.True(lowShare > 0.18, $"{name}/{v}: only {lowShare:P0} of the energy is below 150 Hz");
                Assert.True(highShare > 0.005, $"{name}/{v}: no noise on top ({highShare:P2} above 1 kHz)");
            }
            else Assert.True(lowShare < 0.05, $"{name}/{v}: {lowShare:P0} of the energy is below 150 Hz");
        }
    }

    [Fact]
    public void A_pile_of_explosions_over_music_is_limited_below_full_scale()
    {
        var e = new AudioEngine(Lib, AudioTestKit.Rate);
        e.StartPlaylist("Bombscare", true);
        // Sixteen of each explosion start together at full volume over the music.
        for (int i = 0; i < 32; i++) e.PlayUnpositioned(i % 2 == 0 ? "bombscareboom" : "asteroidexplosion", 1f, 1f);
        float[] output = AudioTestKit.RenderSeconds(e, 1f);
        // The ceiling is 0.95, stricter than the 1 allowed elsewhere, with a tiny margin for float
        // rounding.
        Assert.True(AudioTestKit.Peak(output) <= 0.95f + 1e-6f);
        Assert.True(AudioTestKit.Peak(output) > 0.5f, "the pile should be loud enough to need the limiter");
    }
}
