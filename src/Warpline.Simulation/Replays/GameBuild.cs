using System.Reflection;

namespace Warpline.Simulation.Replays;

/// <summary>This build of the game as its replays name it: the version with the commit it was built from.</summary>
public static class GameBuild
{
    /// <summary>"1.0.0+0123abc…": what a replay's header carries and a score service keeps its builds under.</summary>
    public static readonly string version = Version();

    private static string Version()
    {
        string v = typeof(GameBuild).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        return v.Length <= 64 ? v : v[..64];
    }
}
