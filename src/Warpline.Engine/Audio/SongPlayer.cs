namespace Warpline.Engine.Audio;

/// <summary>
/// Streams a <see cref="Song"/> through a fixed set of <see cref="SynthVoice"/>s, sample-accurately. Nothing is
/// allocated after construction.
/// </summary>
internal sealed class SongPlayer
{
    private readonly SynthVoice[] voices;
    private readonly float sampleRate;
    private Song? song;
    private int step, nextEvent;
    private double samplesPerStep, samplesToStep;
    private long noteCounter;

    public SongPlayer(float sampleRate, int voiceCount = 20)
    {
        this.sampleRate = sampleRate;
        voices = new SynthVoice[voiceCount];
        for (int i = 0; i < voices.Length; i++) voices[i] = new SynthVoice();
    }

    public Song? current => song;

    /// <summary>Wrap to the start at the end instead of ending.</summary>
    public bool loop;

    /// <summary>True once a non-looping song has played its last step (its last notes may still ring).</summary>
    public bool ended { get; private set; }

    /// <summary>Seconds into the song.</summary>
    public double position => song == null ? 0 : (step - samplesToStep / samplesPerStep) * song.secondsPerStep;

    public int activeVoices
    {
        get
        {
            int n = 0;
            foreach (SynthVoice v in voices)
            {
                if (v.active) n++;
            }
            return n;
        }
    }

    /// <summary>Starts <paramref name="s"/> from its first step; notes of the previous song ring out.</summary>
    public void Start(Song s, bool looping)
    {
        if (!s.IsPrepared((int)sampleRate)) s.Prepare((int)sampleRate);
        foreach (SynthVoice v in voices)
        {
            if (v.active) v.Release();
        }
        song = s;
        loop = looping;
        ended = false;
        step = 0;
        nextEvent = 0;
        samplesPerStep = s.secondsPerStep * sampleRate;
        samplesToStep = 0;
    }

    /// <summary>Silences everything at once.</summary>
    public void Stop()
    {
        song = null;
        ended = true;
        foreach (SynthVoice v in voices) v.Kill();
    }

    /// <summary>Adds <paramref name="frames"/> frames of the song into interleaved stereo <paramref name="output"/>.</summary>
    public void Render(Span<float> output, int frames)
    {
        int done = 0;
        while (done < frames)
        {
            if (song != null && !ended && samplesToStep <= 0.0)
            {
                TriggerStep(song);
                samplesToStep += samplesPerStep;
            }
            int n = frames - done;
            if (song != null && !ended) n = Math.Min(n, Math.Max(1, (int)Math.Ceiling(samplesToStep)));
            Span<float> slice = output.Slice(2 * done, 2 * n);
            foreach (SynthVoice v in voices) v.Render(slice, n);
            done += n;
            samplesToStep -= n;
        }
    }

    private void TriggerStep(Song s)
    {
        NoteEvent[] ev = s.events;
        while (nextEvent < ev.Length && ev[nextEvent].step <= step)
        {
            NoteEvent e = ev[nextEvent++];
            if (e.step < step) continue;
            SynthVoice v = FreeVoice();
            int gate = (int)(e.lengthSteps * samplesPerStep);
            v.Start(s.instruments[e.instrument], e.note, e.velocity, gate, sampleRate, ++noteCounter);
        }
        step++;
        if (step >= s.lengthSteps)
        {
            if (loop)
            {
                step = 0;
                nextEvent = 0;
            }
            else ended = true;
        }
    }

    private SynthVoice FreeVoice()
    {
        SynthVoice? oldest = null, oldestReleasing = null;
        foreach (SynthVoice v in voices)
        {
            if (!v.active) return v;
            if (oldest == null || v.order < oldest.order) oldest = v;
            if (v.releasing && (oldestReleasing == null || v.order < oldestReleasing.order)) oldestReleasing = v;
        }
        return oldestReleasing ?? oldest!;
    }
}
