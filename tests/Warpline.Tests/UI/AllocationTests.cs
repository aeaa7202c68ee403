using Warpline.Engine.UI;

namespace Warpline.Tests.UI;

[Collection(AllocationMeasuringGroup.Name)]
public sealed class AllocationTests
{
    [Fact]
    public void Frames_of_the_demo_allocate_nothing_after_warm_up_even_with_input()
    {
        var f = new UiFixture();
        UiDemo demo = UiDemo.Build(f.scene);
        f.scene.Load();
        f.input.SetGamepadConnected(0, true);
        f.Frame();
        Vec2 scrollCentre = UiFixture.Center(demo.scrollView);

        void Drive(int frame)
        {
            // Mouse sweeping over the buttons (hover selects), dragging the scroll view, the stick scrolling, keys
            // navigating. No clicks: the demo's click handler builds a new status string, as game code may.
            bool drag = frame % 30 < 3;
            f.input.SetMousePosition(drag ? scrollCentre + new Vec2(0f, frame % 30 * 8f) : new Vec2(200f + frame % 60 * 15f, 200f + frame % 40 * 10f));
            f.input.SetMouseButton(MouseButton.Left, drag && frame % 30 < 2);
            f.input.SetGamepadAxis(0, GamepadAxis.RightY, frame % 100 < 50 ? -1f : 1f);
            f.input.SetKey(Key.Down, frame % 20 == 0);
            f.Frame();
        }

        for (int i = 0; i < 240; i++) Drive(i);
        Assert.True(f.platform.Graphics.QuadBatches >= 240);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 240; i < 480; i++) Drive(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(0, demo.clicks.Sum());
    }
}
