using Warpline.Engine.Audio;
using Warpline.Game.Audio;

namespace Warpline.Tests.Audio;

public sealed class SoundRenderTests
{
    private static readonly AudioLibrary Lib = GameAudio.CreateLibrary();

    public static TheoryData<string> Groups => new(AudioNames.soundGroups);

    public static TheoryData<string> Playlists => new(AudioNames.playlists);

    [Theory]
    [MemberData(nameof(Groups))]
    public void Each_sound_group_is_heard_and_never_clips(string name)
    {
        var e = new AudioEngine(Lib, AudioTestKit.Rate);
        e.PlayTracked(name, new Vec3(640, 360, 0));
        float[] output = AudioTestKit.Render(e, 2f);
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
        float[] output = AudioTestKit.Render(e, 6f);
        Assert.True(AudioTestKit.Rms(output) > 0.01f, $"{name} is too quiet: rms {AudioTestKit.Rms(output)}");
        Assert.True(AudioTestKit.Peak(output) <= 1f);
    }

    [Fact]
    public void A_pile_of_explosions_over_music_is_limited_below_full_scale()
    {
        var e = new AudioEngine(Lib, AudioTestKit.Rate);
        e.StartPlaylist("Bombscare", true);
        for (int i = 0; i < 32; i++) e.PlayUnpositioned(i % 2 == 0 ? "bombscareboom" : "asteroidexplosion", 1f, 1f);
        float[] output = AudioTestKit.Render(e, 1f);
        Assert.True(AudioTestKit.Peak(output) <= 0.95f + 1e-6f);
        Assert.True(AudioTestKit.Peak(output) > 0.5f, "the pile should be loud enough to need the limiter");
    }
}
