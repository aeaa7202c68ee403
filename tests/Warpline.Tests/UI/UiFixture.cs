using Warpline.Engine.UI;

namespace Warpline.Tests.UI;

/// <summary>A headless scene with a fixed 60 Hz frame, for driving widgets frame by frame.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1280, int height = 720)
    {
        platform = new HeadlessPlatform(width, height);
        scene = new Scene(platform, 7);
        runner = new HeadlessRunner(scene, platform);
    }

    public HeadlessPlatform platform { get; }
    public Scene scene { get; }
    public HeadlessRunner runner { get; }
    public ScriptedInput input => platform.Input;

    public void Frame() => runner.Frame();

    public void Frames(int n) => runner.Frames(n);

    /// <summary>Taps a key: down for one frame, then up for one.</summary>
    public void Tap(Key key)
    {
        input.SetKey(key, true);
        Frame();
        input.SetKey(key, false);
        Frame();
    }

    public static Vec2 Center(UiElement e) => e.rect.worldRect.center;
}
