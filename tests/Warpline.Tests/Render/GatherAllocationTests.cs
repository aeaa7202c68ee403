using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Glow;
using Warpline.Game.Lines;

namespace Warpline.Tests.Render;

[Collection(AllocationMeasuringGroup.Name)]
public sealed class GatherAllocationTests
{
    private sealed class Dot : VectorDrawable
    {
        public override void Draw() => lines.DrawLine(new Vec2(10f, 10f), new Vec2(20f, 20f), new ColorRGBA8(255, 255, 255, 255));
    }

    [Fact]
    public void More_drawables_awake_than_ever_before_are_gathered_without_allocating()
    {
        // Pools park their objects switched off; a crowded moment later wakes more of them than the renderer has
        // ever gathered, and that frame must not grow its list.
        using var f = new LineFixture(meshes: false).Plain();
        var dots = new List<GameObject>();
        for (int i = 0; i < 1500; i++)
        {
            GameObject go = f.scene.CreateObject("dot" + i);
            go.AddBehaviour<Dot>();
            go.SetActive(false);
            dots.Add(go);
        }
        for (int i = 0; i < 3; i++) f.scene.RunFrame(1f / 60f);
        foreach (GameObject go in dots) go.SetActive(true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        f.scene.RunFrame(1f / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1500, f.lines.drawables.Count);
        Assert.Equal(0, bytes);
    }
}
