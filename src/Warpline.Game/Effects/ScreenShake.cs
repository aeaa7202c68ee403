using Warpline.Game.Lines;

namespace Warpline.Game.Effects;

/// <summary>
/// Camera shake without moving the camera: every frame it hands the line renderer a jitter strength that fades
/// linearly over the shake's duration. The strength also scales with the frame time, so a long frame jitters
/// more. A new shake replaces the one in progress.
/// </summary>
public sealed class ScreenShake : Behaviour
{
    /// <summary>Strength of the current shake.</summary>
    public float amount = 10f;

    /// <summary>Length of the current shake in seconds.</summary>
    public float duration = 0.5f;

    /// <summary>Seconds left; 0 when idle.</summary>
    public float timeCount;

    private LineManager? lines;

    /// <summary>Starts a shake of strength <paramref name="amt"/> lasting <paramref name="dur"/> seconds, replacing any in progress.</summary>
    public void Trigger(float amt, float dur)
    {
        amount = amt;
        duration = dur;
        timeCount = dur;
    }

    protected override void OnTick()
    {
        float dt = scene.time.deltaTime;
        float shake = 0f;
        if (timeCount > 0f && duration > 0f)
        {
            shake = dt * amount * timeCount / duration;
            timeCount -= dt;
        }
        if (lines == null && scene.TryGetService(out LineManager? lm)) lines = lm;
        if (lines != null) lines.shakeAmount = shake;
    }
}
