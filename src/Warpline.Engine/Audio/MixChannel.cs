namespace Warpline.Engine.Audio;

/// <summary>A bus (or the playlist controller) inside the mixer: its buffer, mute, snapshot level and filter.</summary>
internal sealed class MixChannel
{
    public MixChannel(string name, float baseVolume, int maxFrames, int declickFrames)
    {
        this.name = name;
        this.baseVolume = baseVolume;
        buffer = new float[maxFrames * 2];
        declick = new float[declickFrames * 2];
    }

    public readonly string name;
    public readonly float baseVolume;
    public readonly float[] buffer;

    /// <summary>Fade-outs of stolen voices, added to the next frames so a steal does not click.</summary>
    public readonly float[] declick;
    public int declickPending;

    public bool muted;

    // The player's volume of this bus and the overall volume, both 0..1.
    public float userVolume = 1f, master = 1f;
    public float gain;

    // Snapshot state: the level moves from "from" to "to" as the transition runs; cutoffs move in octaves.
    public BusLevel from = BusLevel.Neutral, to = BusLevel.Neutral;
    public float snapVolume = 1f;
    public float cutoffHz = BusLevel.Open;
    public float lowpassCoef = 1f;
    public float lowL, lowR;

    public float targetGain => muted ? 0f : baseVolume * snapVolume * userVolume * master;

    public void AddDeclick(Span<float> fade, int frames)
    {
        int len = declick.Length / 2;
        frames = Math.Min(frames, len);
        if (declickPending < frames) declick.AsSpan(2 * declickPending, 2 * (frames - declickPending)).Clear();
        for (int i = 0; i < 2 * frames; i++) declick[i] += fade[i];
        declickPending = Math.Max(declickPending, frames);
    }

    public void ApplyDeclick(Span<float> output, int frames)
    {
        if (declickPending == 0) return;
        int n = Math.Min(frames, declickPending);
        for (int i = 0; i < 2 * n; i++) output[i] += declick[i];
        int rest = declickPending - n;
        if (rest > 0) declick.AsSpan(2 * n, 2 * rest).CopyTo(declick);
        declickPending = rest;
    }
}
