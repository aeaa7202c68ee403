namespace Warpline.Game.Waves;

/// <summary>
/// A designer curve: values at a few key times, joined by straight lines and held flat beyond the first and
/// last key. The wave director reads its ambush chance from one.
/// </summary>
public sealed class KeyCurve
{
    private readonly float[] times;
    private readonly float[] values;

    /// <summary>A curve through <paramref name="keys"/> (time, value) pairs, which must be in ascending time order.</summary>
    public KeyCurve(params (float time, float value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        times = new float[keys.Length];
        values = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0 && !(keys[i].time > keys[i - 1].time)) throw new ArgumentException("Key times must rise.", nameof(keys));
            times[i] = keys[i].time;
            values[i] = keys[i].value;
        }
    }

    /// <summary>The curve's value at <paramref name="t"/>.</summary>
    public float Evaluate(float t)
    {
        if (!(t > times[0])) return values[0];
        int last = times.Length - 1;
        if (t >= times[last]) return values[last];
        int i = 1;
        while (times[i] < t) i++;
        float f = (t - times[i - 1]) / (times[i] - times[i - 1]);
        return values[i - 1] + (values[i] - values[i - 1]) * f;
    }
}
