using Warpline.Engine.Headless;
using Warpline.Game.Flow;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Scenes;
using Warpline.Simulation;

namespace Warpline.Tests.Replay;

/// <summary>What is only drawn never changes play: the same seeded game goes the same way however it is drawn.</summary>
public sealed class RenderRandomTests
{
    // The score after every frame of a seeded bot game, with the wobble option as given.
    private static List<long> Scores(GameMode mode, bool wobble, LinePath path, int stars)
    {
        var platform = new HeadlessPlatform(1280, 720);
        // The wobble draws a random length for every line drawn: it must come from the render source.
        platform.Settings.SetInt("VectorExtend", wobble ? 1 : 0);
        using Scene scene = SceneBuilder.Build(platform, new SceneOptions { seed = 11, startMode = mode, linePath = path });
        if (scene.GetServiceOrNull<Warpline.Game.Backdrop.Starfield>() is { } sky) sky.numStars = stars;
        Action<Scene>? pilot = Bots.Create(BotKind.Aim, 11, platform.Input, 1f / 60f);
        var scores = new List<long>();
        for (int f = 0; f < 2400; f++)
        {
            platform.Input.BeginFrame();
            pilot?.Invoke(scene);
            scene.RunFrame(1f / 60f);
            scores.Add(scene.GetService<GameManager>().scoring.score);
        }
        return scores;
    }

    [Theory]
    [InlineData(GameMode.Classic)]
    [InlineData(GameMode.Ramen)]
    public void Wobble_renderer_and_stars_change_nothing_in_play(GameMode mode)
    {
        List<long> plain = Scores(mode, wobble: false, LinePath.Immediate, stars: 400);
        List<long> drawnOtherwise = Scores(mode, wobble: true, LinePath.Hybrid, stars: 50);
        Assert.True(plain[^1] > 0, "the bot scored nothing, so the comparison proves little");
        int first = Enumerable.Range(0, plain.Count).FirstOrDefault(i => plain[i] != drawnOtherwise[i], -1);
        Assert.True(first < 0, $"play went another way from frame {first}: score {drawnOtherwise[Math.Max(first, 0)]} against {plain[Math.Max(first, 0)]}");
    }
}
