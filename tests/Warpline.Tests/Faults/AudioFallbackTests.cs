/*
 * Opens the desktop audio output on a fake device that fails at a chosen stage, then plays a
 * stored game on the silent audio that results. The fake counts stream requests and closes, which
 * shows how far opening got and whether the device was given back. The game part proves that play
 * does not depend on sound.
 */
using Raylib_cs;
using Warpline.Desktop.Audio;
using Warpline.Engine.Diagnostics;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
using Warpline.Tests.Support;

namespace Warpline.Tests.Faults;

/// <summary>The desktop audio output when the sound device or its stream cannot be opened: silence, one line, play.</summary>
public sealed class AudioFallbackTests
{
    /// <summary>
    /// The two flags choose the stage that fails; the counters record calls whether or not they
    /// succeed.
    /// </summary>
    private sealed class FailingDevice(bool opens, bool streams) : ISoundDevice
    {
        public int streamsAsked, closes;

        public bool Open() => opens;

        public bool OpenStream(int sampleRate, int frames, out AudioStream stream)
        {
            streamsAsked++;
            stream = default;
            return streams;
        }

        public void Close() => closes++;
    }

    [Theory]
    [InlineData(false, false, 0, 0)]
    [InlineData(false, true, 0, 0)] // no device: no stream is asked for
    [InlineData(true, false, 1, 1)] // a device without a stream is closed again
    public void A_failing_sound_device_gives_silent_audio_one_line_and_a_game_that_plays(bool opens, bool streams, int streamsAsked, int closes)
    {
        var log = new Log();
        var lines = new CaptureLogSink();
        log.AddSink(lines);
        var device = new FailingDevice(opens, streams);

        using RaylibAudioOutput output = RaylibAudioOutput.Open(log, device);

        Assert.Null(output.engine);
        Assert.IsType<SilentAudio>(output.audio);
        Assert.Equal(["Audio: no sound device, running silent"], lines.Lines);
        // A device that never opened must not be closed, while one that opened but gave no stream
        // must be closed exactly once.
        Assert.Equal((streamsAsked, closes), (device.streamsAsked, device.closes));
        output.Pump(1280f); // nothing to feed: must not reach for a stream that was never opened

        using var dir = new TempFolder();
        using var g = new StoredGame(dir.File("config"), startMode: GameMode.Classic, audio: output.audio);
        Vec3 start = Vec3.Zero;
        float furthest = 0f;
        // Tracks the greatest distance from the position at frame 1, so a ship that flies out and
        // comes back still counts as having moved.
        g.beforeFrame = f =>
        {
            if (g.gm.player == null) return;
            if (f == 1) start = g.gm.player.transform.position;
            furthest = MathF.Max(furthest, Vec3.Distance(start, g.gm.player.transform.position));
        };
        g.Frames(300);
        Assert.Equal(GameState.Playing, g.gm.state);
        Assert.True(furthest > 20f, $"the ship moved only {furthest}");
        Assert.Empty(g.Problems);
        Assert.Equal(0, g.headless.log.ExceptionCount);
        // Checked again after 300 frames: playing silently must not repeat the message.
        Assert.Single(lines.Lines);
    }
}
