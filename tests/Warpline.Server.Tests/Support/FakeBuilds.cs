using Warpline.FakeVerifier;

namespace Warpline.Server.Tests.Support;

/// <summary>
/// A game builds folder whose builds are the fake verifier (tests/Warpline.FakeVerifier, built as Warpline), each
/// version a copy of its own, so what one test's verifier leaves beside itself no other sees.
/// </summary>
public sealed class FakeBuilds : IDisposable
{
    /// <summary>The version the tests' replays name unless they say otherwise.</summary>
    public const string Version = "1.0.0+test";

    private readonly TempFolder folder = new();

    public FakeBuilds(params string[] versions)
    {
        Root = Path.Combine(folder.Path, "game-builds");
        Directory.CreateDirectory(Root);
        foreach (string v in versions.Length == 0 ? [Version] : versions) Install(v);
    }

    public string Root { get; }

    /// <summary>The fake verifier's build output.</summary>
    public static string VerifierFolder => Path.Combine(Repo.Root, "tests", "Warpline.FakeVerifier", "bin", Repo.Configuration, "net10.0");

    public void Install(string version)
    {
        string to = Path.Combine(Root, version);
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(VerifierFolder)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
    }

    public void Dispose() => folder.Dispose();

    /// <summary>The game mode number of a board.</summary>
    public static int Mode(string board) => board switch { "classic" => 0, "ramen" => 1, "bombscare" => 2, _ => 9 };

    /// <summary>A replay of a game on <paramref name="board"/> claiming the given result; <paramref name="behaviour"/> tells the fake verifier what to do.</summary>
    public static byte[] Replay(string board, long score, int wave = 1, double seconds = 1, string behaviour = "verify", string version = Version,
        Dictionary<string, string>? options = null, int frameBytes = 0, int seed = 1)
    {
        var o = new Dictionary<string, string>(options ?? [], StringComparer.Ordinal) { [FakeReplayFile.BehaviourKey] = behaviour };
        return FakeReplayFile.Write(version, Mode(board), score, wave, seconds, frames: 60, o, frameBytes, seed);
    }
}
