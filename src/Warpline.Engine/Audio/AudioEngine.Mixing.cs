/*
 * Renders the engine's sound in blocks of at most BlockFrames. In each block MixBlock advances
 * fades and the snapshot transition, renders voices and then music decks into their channel's
 * buffer, sums the channels into the output through gain and low-pass, and limits the result.
 * Gains, filter memory and the limiter's gain live in fields between blocks, so ramps continue
 * smoothly however the caller divides its requests.
 */
namespace Warpline.Engine.Audio;

public sealed partial class AudioEngine
{
    /// <summary>Frames rendered by <see cref="Mix"/> since the engine was made.</summary>
    public long mixedFrames { get; private set; }

    /// <summary>
    /// Renders <c>interleavedStereo.Length / 2</c> frames (left, right, left, ...) at <see cref="sampleRate"/>,
    /// advancing fades, snapshot transitions and songs by that much time. Output stays within [-0.95, 0.95].
    /// </summary>
    public void Mix(Span<float> interleavedStereo)
    {
        // An odd length drops its last float: 5 floats make 2 frames and the fifth is left as it
        // was.
        int frames = interleavedStereo.Length / 2;
        mixedFrames += frames;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(BlockFrames, frames - done);
            MixBlock(interleavedStereo.Slice(2 * done, 2 * n), n);
            done += n;
        }
    }

    private void MixBlock(Span<float> output, int n)
    {
        float dt = (float)n / sampleRate;
        AdvanceSnapshot(dt);
        if (fadeSeconds > 0f && fadeElapsed < fadeSeconds)
        {
            fadeElapsed += dt;
            // Summed block times may stop just short of the fade's length, so the last sliver
            // counts as finished.
            if (fadeElapsed > fadeSeconds * 0.99999f) fadeElapsed = fadeSeconds;
        }
        foreach (MixChannel c in channels)
        {
            c.buffer.AsSpan(0, 2 * n).Clear();
            // Runs after the clear, which would otherwise wipe whatever it leaves in the buffer.
            c.ApplyDeclick(c.buffer, n);
        }
        float center = hasListener ? listenerX : screenWidth * 0.5f;
        float halfWidth = MathF.Max(1f, screenWidth * 0.5f);
        foreach (MixVoice v in voices)
        {
            if (!v.active) continue;
            if (v.paused && !v.stopping)
            {
                // One block of fade to silence, then the voice holds its place (and its handle) until resumed.
                if (v.started && (v.gainL != 0f || v.gainR != 0f) && !v.Render(channels[v.channel].buffer, n, 0f, 0f)) v.active = false;
                continue;
            }
            // A stopping voice keeps these zero targets, gets one last block rendered towards
            // silence, and is freed below.
            float tl = 0f, tr = 0f;
            if (!v.stopping)
            {
                if (v.follow && v.owner != null) v.worldPosition = v.owner.position;
                // The offset from the centre is measured in half screens: on a 1600-wide screen, a
                // sound 400 to the right gets half of MaxPan, and from 800 on the full amount.
                float pan = v.positional ? Math.Clamp((v.worldPosition.X - center) / halfWidth, -1f, 1f) * MaxPan : 0f;
                float g = v.volume * v.baseGain;
                // Equal-power panning: pan 0 gives an angle of 45 degrees and about 0.707 of the
                // gain on each side, and the squares of both sides add up to the same power at any
                // pan.
                float angle = (pan + 1f) * (MathF.PI * 0.25f);
                tl = g * MathF.Cos(angle);
                tr = g * MathF.Sin(angle);
            }
            bool alive = v.Render(channels[v.channel].buffer, n, tl, tr);
            if (!alive || v.stopping) v.active = false;
        }
        foreach (MusicDeck d in groupDecks)
        {
            if (d.active) MixDeck(d, n, dt, 1f);
        }
        float pv = playlistVolume;
        foreach (MusicDeck d in playlistDecks)
        {
            if (d.active) MixDeck(d, n, dt, pv);
        }
        output.Clear();
        foreach (MixChannel c in channels) MixChannelInto(c, output, n);
        Limit(output, n);
    }

    private void MixDeck(MusicDeck d, int n, float dt, float levelScale)
    {
        if (d.stopping) d.stopElapsed += dt;
        float target = d.volume * d.stopGain * levelScale * (d.paused ? 0f : 1f);
        // A deck that was just paused or stopped still has gain left, so it passes this test and
        // is ramped down below first.
        if (d.gain == 0f && (d.paused || (d.stopping && target == 0f)))
        {
            // Silent: a stopped deck is freed, a paused one stays frozen in place until resumed. (A deck merely
            // at volume 0 keeps playing, so it keeps time.)
            if (d.stopping && d.stopGain == 0f) ReleaseDeck(d);
            return;
        }
        Span<float> scratch = d.scratch.AsSpan(0, 2 * n);
        scratch.Clear();
        d.player.Render(scratch, n);
        // The gain moves in a straight line over the block to avoid clicks. From 1 to 0 over 4
        // frames it takes 0.75, 0.5, 0.25 and 0, reaching the target on the last frame.
        float g = d.gain, step = (target - g) / n;
        Span<float> bus = channels[d.channel].buffer;
        for (int i = 0; i < n; i++)
        {
            g += step;
            bus[2 * i] += scratch[2 * i] * g;
            bus[2 * i + 1] += scratch[2 * i + 1] * g;
        }
        // Stored exactly rather than taken from the summed steps, because the silence test above
        // compares with zero.
        d.gain = target;
        if (d.stopping && target == 0f)
        {
            ReleaseDeck(d);
            return;
        }
        if (!d.player.ended) return;
        if (d.playlist != null)
        {
            int next = d.songIndex + 1;
            // After the last of three songs next is 3, which wraps to 0 when looping and otherwise
            // falls through to the ending below.
            if (next >= d.playlist.songs.Length && d.loopPlaylist) next = 0;
            if (next < d.playlist.songs.Length)
            {
                d.songIndex = next;
                d.player.Start(d.playlist.songs[next], false);
                return;
            }
        }
        // The last song is over: let its notes ring out, then free the deck.
        if (d == playlistDeck) playlistDeck = null;
        // While notes still sound the deck stays active, so later blocks come back here until the
        // count reaches zero.
        if (d.player.activeVoices == 0) d.Reset();
    }

    private void ReleaseDeck(MusicDeck d)
    {
        if (d == playlistDeck) playlistDeck = null;
        d.Reset();
    }

    private static void MixChannelInto(MixChannel c, Span<float> output, int n)
    {
        float g0 = c.gain, g1 = c.targetGain;
        c.gain = g1;
        if (g0 == 0f && g1 == 0f)
        {
            // Clearing the filter memory of a silent channel keeps old sound from leaking in when
            // it opens again.
            c.lowL = c.lowR = 0f;
            return;
        }
        float[] buf = c.buffer;
        float step = (g1 - g0) / n, g = g0;
        float a = c.lowpassCoef;
        // A coefficient of 1 would make the filter pass its input through, so this path skips it.
        if (a >= 1f)
        {
            for (int i = 0; i < n; i++)
            {
                g += step;
                output[2 * i] += buf[2 * i] * g;
                output[2 * i + 1] += buf[2 * i + 1] * g;
            }
            // Leaves the filter memory as if it had run, so a low-pass that closes later starts
            // from the last sample without a jump. Mix never passes an empty block, so that sample
            // exists.
            c.lowL = buf[2 * n - 2];
            c.lowR = buf[2 * n - 1];
            return;
        }
        float l = c.lowL, r = c.lowR;
        for (int i = 0; i < n; i++)
        {
            g += step;
            // One-pole low-pass: each frame covers the fraction a of the distance to the input.
            // With a = 0.25 and a constant input of 1, l goes 0.25, 0.4375 and onwards.
            l += a * (buf[2 * i] - l);
            r += a * (buf[2 * i + 1] - r);
            output[2 * i] += l * g;
            output[2 * i + 1] += r * g;
        }
        c.lowL = l;
        c.lowR = r;
    }

    private void AdvanceSnapshot(float dt)
    {
        // A finished transition costs nothing in normal blocks, but a call with dt of 0 still gets
        // through and applies the target levels again.
        if (snapT >= 1f && dt > 0f) return;
        snapT = snapSeconds <= 0f ? 1f : snapT + dt / snapSeconds;
        if (snapT > 0.99999f) snapT = 1f; // float sums of block times must not leave the last step hanging
        foreach (MixChannel c in channels)
        {
            float f0 = MathF.Min(BusLevel.Open, c.from.lowpassHz), f1 = MathF.Min(BusLevel.Open, c.to.lowpassHz);
            if (snapT >= 1f)
            {
                c.snapVolume = c.to.volume;
                c.cutoffHz = f1;
            }
            else
            {
                c.snapVolume = c.from.volume + (c.to.volume - c.from.volume) * snapT;
                // The cutoff moves by equal ratios, not equal steps in hertz: halfway from 8000 to
                // 500 it is 2000, provided BusLevel.Open caps neither end.
                c.cutoffHz = f0 * MathF.Pow(f1 / f0, snapT);
            }
            // A cutoff practically at the open limit becomes exactly 1, which selects the
            // unfiltered path in MixChannelInto.
            c.lowpassCoef = c.cutoffHz >= BusLevel.Open * 0.999f ? 1f : Dsp.OnePoleCoefficient(c.cutoffHz, sampleRate);
        }
    }

    private void Limit(Span<float> output, int n)
    {
        // Peak limiter with instant attack: a sample above the threshold pulls the gain down at once, so the
        // output never exceeds it; the gain recovers over about 150 ms.
        const float threshold = 0.95f;
        float g = limiterGain, rel = limiterRelease;
        for (int i = 0; i < n; i++)
        {
            float l = output[2 * i], r = output[2 * i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            g += (1f - g) * rel;
            // Comes after the recovery step so that the threshold has the last word. A peak of 1.9
            // at gain 1 sets the gain to 0.5 and comes out at 0.95; both sides share the gain,
            // which keeps the stereo balance.
            if (peak * g > threshold) g = threshold / peak;
            output[2 * i] = l * g;
            output[2 * i + 1] = r * g;
        }
        limiterGain = g;
    }
}
