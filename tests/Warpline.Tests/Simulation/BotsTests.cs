/*
 * Checks how a bot is chosen by name, made by Bots.Create and driven. A created pilot is a
 * delegate called once per frame, which presses keys on the ScriptedInput it was made with; the
 * test reads them back from that same input.
 */
using Warpline.Simulation;

namespace Warpline.Tests.Simulation;

public sealed class BotsTests
{
    [Theory]
    [InlineData("idle", BotKind.Idle)]
    [InlineData("random", BotKind.Random)]
    [InlineData("Circle", BotKind.Circle)]
    [InlineData("AIM", BotKind.Aim)]
    public void A_pilot_is_named_in_any_case(string name, BotKind kind)
    {
        Assert.True(Bots.TryParse(name, out BotKind parsed));
        Assert.Equal(kind, parsed);
    }

    /// <summary>
    /// Names are not trimmed, so "aim " with its trailing space fails although "AIM" parses.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("dance")]
    [InlineData("aim ")]
    public void An_unknown_name_is_no_pilot(string? name) => Assert.False(Bots.TryParse(name, out _));

    [Fact]
    public void The_idle_pilot_is_none_and_a_kind_out_of_range_is_refused()
    {
        var input = new ScriptedInput();
        // Idle gives null instead of a pilot that does nothing, so callers must allow for null.
        Assert.Null(Bots.Create(BotKind.Idle, 1, input, 1f / 60f));
        Assert.NotNull(Bots.Create(BotKind.Circle, 1, input, 1f / 60f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Bots.Create((BotKind)17, 1, input, 1f / 60f));
    }

    [Fact]
    public void The_circling_pilot_turns_an_eighth_every_half_second()
    {
        var input = new ScriptedInput();
        // At 1/60 s a frame, half a second is 30 calls.
        Action<Scene> pilot = Bots.Create(BotKind.Circle, 1, input, 1f / 60f)!;
        // Right, then right and up, then up: one step every 30 frames.
        (Key[] held, int frames)[] steps = [([Key.D, Key.L], 30), ([Key.D, Key.W, Key.L, Key.I], 30), ([Key.W, Key.I], 30)];
        foreach ((Key[] held, int frames) in steps)
        {
            // The circling pilot steers by time alone, so it can be given no scene.
            for (int i = 0; i < frames; i++) pilot(null!);
            input.BeginFrame();
            foreach (Key k in new[] { Key.D, Key.W, Key.A, Key.S, Key.L, Key.I, Key.J, Key.K })
                Assert.Equal(held.Contains(k), input.IsKeyDown(k));
            Assert.True(input.IsKeyDown(Key.Z));
        }
    }
}
