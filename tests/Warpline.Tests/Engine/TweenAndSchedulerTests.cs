/*
 * Runs tweens, delayed calls and fixed steps through whole scene frames and checks where they
 * stand after a known amount of time. NewScene gives a loaded scene with one owner behaviour, to
 * which tweens and delayed calls are tied; RunFrame then moves them all on by the step it is
 * given. Callbacks write to locals of the test, which are compared once the frames have run.
 */
using Warpline.Engine.Tweening;

namespace Warpline.Tests.Engine;

public sealed class TweenAndSchedulerTests
{
    private sealed class Owner : Behaviour { }

    /// <summary>
    /// Ten frames make one second, which turns the frame counts below into tenths of a second.
    /// </summary>
    private const float Dt = 0.1f;

    private static (Scene scene, Owner owner) NewScene()
    {
        var scene = new Scene(new HeadlessPlatform(), 3);
        var owner = scene.CreateObject("owner").AddBehaviour<Owner>();
        scene.Load();
        return (scene, owner);
    }

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Taken from the enum itself, so an ease added later is tested without touching this list.
        foreach (Ease e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    [Theory]
    // loop, runs after the first, frames, expected value, still running
    [InlineData(LoopType.None, 0, 5, 10f, false)]
    [InlineData(LoopType.Restart, -1, 12, 2f, true)]    // 1.2 s into a 1 s loop: 0.2 of the way
    [InlineData(LoopType.PingPong, -1, 12, 8f, true)]   // on the way back: 1 - 0.2
    [InlineData(LoopType.PingPong, 1, 25, 0f, false)]   // there and back once, then done at the start
    public void Loops_restart_or_run_back(LoopType loop, int count, int frames, float expected, bool running)
    {
        var (scene, owner) = NewScene();
        float value = -1f;
        // The five-frame row lasts 0.5 s and so ends on its last frame; the others use 1 s. With
        // PingPong and one extra run the tween takes 2 s, so 25 frames go well past its end, back
        // at 0.
        TweenHandle h = scene.Tweens.Value(owner, 0f, 10f, frames == 5 ? 0.5f : 1f, v => value = v).SetLoop(loop, count);
        for (int i = 0; i < frames; i++) scene.RunFrame(Dt);
        Assert.Equal(expected, value, 3);
        Assert.Equal(running, h.IsActive);
    }

    [Fact]
    public void Cancelled_tween_stops_without_completing_and_a_stale_handle_cannot_touch_a_recycled_tween()
    {
        var (scene, owner) = NewScene();
        float value = 0f;
        bool completed = false;
        TweenHandle first = scene.Tweens.Value(owner, 0f, 1f, 1f, v => value = v).OnComplete(() => completed = true);
        scene.RunFrame(Dt);
        first.Cancel();
        float at = value;
        scene.RunFrame(Dt);
        Assert.Equal(at, value);
        Assert.False(completed);

        float second = 0f;
        TweenHandle h2 = scene.Tweens.Value(owner, 0f, 1f, 1f, v => second = v);
        // The first tween is already cancelled and its storage may now serve the second, so this
        // stale handle must have no effect on it.
        first.Cancel();
        scene.RunFrame(Dt);
        Assert.True(h2.IsActive);
        Assert.True(second > 0f);
    }

    [Fact]
    public void Tweens_and_delayed_calls_of_a_destroyed_owner_are_dropped()
    {
        var (scene, owner) = NewScene();
        int calls = 0;
        float value = 0f;
        owner.Invoke(() => calls++, 0.25f);
        scene.Tweens.Value(owner, 0f, 1f, 1f, v => value = v);
        scene.RunFrame(Dt);
        scene.Destroy(owner.gameObject);
        scene.RunFrame(Dt);
        // Sampled a frame after Destroy, so the ten frames that follow, longer than both the tween
        // and the delay, must change nothing.
        float frozen = value;
        for (int i = 0; i < 10; i++) scene.RunFrame(Dt);
        Assert.Equal(0, calls);
        Assert.Equal(frozen, value);
    }

    [Theory]
    [InlineData(0.25f, 2, false)]
    [InlineData(0.25f, 3, true)]
    [InlineData(0f, 1, true)]
    public void Delayed_call_runs_once_its_time_has_passed(float delay, int frames, bool expected)
    {
        var (scene, owner) = NewScene();
        int calls = 0;
        owner.Invoke(() => calls++, delay);
        // With a delay of 0.25 s, two frames reach only 0.2 s and the third reaches 0.3 s; a zero
        // delay still waits for the next frame.
        for (int i = 0; i < frames; i++) scene.RunFrame(Dt);
        Assert.Equal(expected ? 1 : 0, calls);
        for (int i = 0; i < 10; i++) scene.RunFrame(Dt);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_delayed_call_that_throws_is_logged_and_the_others_still_run()
    {
        var (scene, owner) = NewScene();
        int calls = 0;
        // Queued ahead of the counting call, so the exception has to be caught per call for the
        // second to run.
        owner.Invoke(() => throw new InvalidOperationException("bad"), 0f);
        owner.Invoke(() => calls++, 0f);
        scene.RunFrame(Dt);
        Assert.Equal(1, calls);
        Assert.Equal(1, scene.log.ExceptionCount);
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulated_time()
    {
        var scene = new Scene(new HeadlessPlatform(), 1);
        var counter = scene.CreateObject("c").AddBehaviour<FixedCounter>();
        scene.Load();
        for (int i = 0; i < 60; i++) scene.RunFrame(1f / 60f);
        Assert.Equal(60, counter.steps);
        // Another second in half as many frames must still add 60 steps, two per frame.
        for (int i = 0; i < 30; i++) scene.RunFrame(1f / 30f);
        Assert.Equal(120, counter.steps);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int steps;
        protected internal override void OnFixedStep() => steps++;
    }
}
