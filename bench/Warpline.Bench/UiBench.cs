using BenchmarkDotNet.Attributes;
using Warpline.Engine.Core;
using Warpline.Engine.Headless;
using Warpline.Engine.UI;

namespace Warpline.Bench;

/// <summary>The UI demo screen: one whole headless frame, and the canvas's layout pass alone.</summary>
[MemoryDiagnoser]
public class UiBench
{
    private Scene scene = null!;
    private UiDemo demo = null!;

    [GlobalSetup]
    public void SetUp()
    {
        var platform = new HeadlessPlatform(1920, 1080);
        scene = new Scene(platform, 1);
        demo = UiDemo.Build(scene);
        scene.Load();
        for (int i = 0; i < 120; i++) scene.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => scene.RunFrame(1f / 60f);

    [Benchmark]
    public void LayoutOnly() => demo.canvas.Layout();
}
