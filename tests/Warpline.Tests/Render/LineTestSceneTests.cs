/*
 * Builds the "linetest" scene through SceneBuilder and runs it headless to check that its label
 * follows the line count.
 */
using Warpline.Engine.UI;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Scenes;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Tests.Render;

public sealed class LineTestSceneTests
{
    [Fact]
    public void The_line_test_scene_shows_its_running_count()
    {
        var platform = new HeadlessPlatform(1280, 720);
        Scene scene = SceneBuilder.Build(platform, new SceneOptions { sceneName = "linetest" });
        var runner = new HeadlessRunner(scene, platform);
        runner.Frames(3);
        UiLabel? label = scene.FindFirst<UiLabel>();
        Assert.NotNull(label);
        Assert.Equal("30 LINES", label.text);
        runner.Frames(2);
        // Ten lines are added each frame, so three frames show 30 and two more show 50.
        Assert.Equal("50 LINES", label.text);
        scene.Dispose();
    }
}
