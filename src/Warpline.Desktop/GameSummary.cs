using Warpline.Game.Game;

namespace Warpline.Desktop;

/// <summary>The game's state as the headless summary reports it.</summary>
internal static class GameSummary
{
    public static void Fill(Scene scene, Dictionary<string, object?> summary)
    {
        summary["mode"] = null;
        summary["state"] = "menu";
        _ = scene;
    }
}
