/*
 * Times one 1/60 s frame of the full game scene on a headless platform; set-up builds a single
 * scene, and each measured call advances that same scene further.
 */
using BenchmarkDotNet.Attributes;
using Warpline.Engine.Core;
using Warpline.Engine.Headless;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Scenes;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Bench;

/// <summary>One headless frame of the whole game scene on the menu.</summary>
[MemoryDiagnoser]
public class SceneFrameBench
{
    private Scene scene = null!;

    [GlobalSetup]
    public void SetUp()
    {
        var platform = new HeadlessPlatform(1280, 720);
        scene = SceneBuilder.Build(platform, new SceneOptions { seed = 1 });
        // Two simulated seconds (120 × 1/60 s) pass before anything is measured.
        for (int i = 0; i < 120; i++) scene.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => scene.RunFrame(1f / 60f);
}
