using Warpline.Engine.Core;

namespace Warpline.Engine.Headless;

/// <summary>Runs a scene's frames on the headless platform with its fixed frame time.</summary>
public sealed class HeadlessRunner
{
    /// <summary>Creates a runner for a scene built on <paramref name="platform"/>.</summary>
    public HeadlessRunner(Scene scene, HeadlessPlatform platform)
    {
        this.scene = scene;
        this.platform = platform;
    }

    /// <summary>The scene.</summary>
    public Scene scene { get; }

    /// <summary>The platform.</summary>
    public HeadlessPlatform platform { get; }

    /// <summary>Called before each frame, after input is latched (bots steer here).</summary>
    public Action<Scene>? beforeFrame;

    /// <summary>Runs one frame.</summary>
    public void Frame()
    {
        platform.Input.BeginFrame();
        beforeFrame?.Invoke(scene);
        scene.RunFrame(platform.frameDeltaTime);
    }

    /// <summary>Runs <paramref name="count"/> frames, stopping early when the game asked to quit.</summary>
    public int Frames(int count)
    {
        int n = 0;
        for (; n < count && !platform.Device.quitRequested; n++) Frame();
        return n;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of simulated time have passed.</summary>
    public int Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / platform.frameDeltaTime - 1e-4f));
}
