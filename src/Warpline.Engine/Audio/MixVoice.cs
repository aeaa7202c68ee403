using Warpline.Engine.Core;

namespace Warpline.Engine.Audio;

/// <summary>One of the mixer's fixed effect voices: a clip played at a pitch, level and pan.</summary>
internal sealed class MixVoice
{
    public MixVoice(int slot) => this.slot = slot;

    public readonly int slot;
    public int generation;
    public bool active;
    public bool stopping;
    public bool paused;
    public SoundGroup? group;
    public SoundClip? clip;
    public double position;
    public double rate;
    public bool loop;
    public float volume;
    public float baseGain;
    public float gainL, gainR;
    public bool started;
    public int channel;
    public bool positional;
    public Transform? owner;
    public bool follow;
    public Vec3 worldPosition;
    public long order;

    /// <summary>
    /// Adds <paramref name="frames"/> frames into interleaved stereo <paramref name="output"/>, moving the gains
    /// linearly from where the last block left them to the new targets. Returns false when the clip ran out.
    /// </summary>
    public unsafe bool Render(Span<float> output, int frames, float targetL, float targetR)
    {
        SoundClip c = clip!;
        int length = c.length;
        double pos = position;
        double r = rate;
        float gl = started ? gainL : targetL, gr = started ? gainR : targetR;
        float stepL = (targetL - gl) / frames, stepR = (targetR - gr) / frames;
        bool alive = true;
        if (output.Length < 2 * frames) throw new ArgumentException("output too short", nameof(output));
        fixed (float* data = c.data)
        fixed (float* outp = output)
        {
            int i = 0;
            while (i < frames)
            {
                if (pos >= length)
                {
                    if (!loop)
                    {
                        alive = false;
                        break;
                    }
                    pos -= length;
                }
                // Frames until the clip ends: the inner loop then needs no end test.
                int left = (int)Math.Ceiling((length - pos) / r);
                int end = Math.Min(frames, i + Math.Max(1, left));
                float* o = outp + 2 * i;
                for (; i < end; i++)
                {
                    int idx = (int)pos;
                    float frac = (float)(pos - idx);
                    float a = data[idx];
                    float s = a + (data[idx + 1] - a) * frac;
                    gl += stepL;
                    gr += stepR;
                    o[0] += s * gl;
                    o[1] += s * gr;
                    o += 2;
                    pos += r;
                }
            }
        }
        position = pos;
        gainL = targetL;
        gainR = targetR;
        started = true;
        return alive;
    }
}
