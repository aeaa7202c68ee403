using System.Diagnostics;
using System.Text;
using Warpline.Game.Enemies;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
using Warpline.Tests.Support;

namespace Warpline.Tests.Faults;

/// <summary>
/// The player's files damaged or out of reach between two runs of the game: every run must still play, say at
/// most one line per damaged file, and keep whatever was saved in a file that stayed good.
/// </summary>
public sealed class StoreFaultTests
{
    private const string Board = "warpline.classic";
    private const long SavedRecord = 4321;
    private const long SavedBoardScore = 777;

    // What the first run saves: the music off, a record and a leaderboard score.
    private static void SaveGoodRun(string folder)
    {
        using var g = new StoredGame(folder, startMode: null, fly: false);
        g.Frames(2);
        g.gm.prefs.optMusic = false;
        g.gm.prefs.optParticleDensity = 1;
        g.gm.prefs.hiScoreClassic = SavedRecord;
        g.services.SubmitScore(SavedBoardScore, Board);
        Assert.Contains(SavedBoardScore, g.services.GetScores(Board));
    }

    public enum Outcome
    {
        /// <summary>The file was fine or its save never finished: what was saved before is read.</summary>
        Kept,
        /// <summary>The file was damaged: defaults now, the next save replaces it.</summary>
        Lost,
    }

    // Each fault: how it is made, what becomes of each file's contents, how many lines it may cost, and whether
    // the run after it can save.
    public static TheoryData<string, Outcome, Outcome, int, bool> Faults() => new()
    {
        { "settings truncated", Outcome.Lost, Outcome.Kept, 1, true },
        { "settings random bytes", Outcome.Lost, Outcome.Kept, 1, true },
        { "settings empty", Outcome.Lost, Outcome.Kept, 1, true },
        { "settings huge json", Outcome.Lost, Outcome.Kept, 1, true },
        { "settings huge junk", Outcome.Lost, Outcome.Kept, 1, true },
        { "settings endless", Outcome.Lost, Outcome.Kept, 1, true },
        { "settings folder", Outcome.Lost, Outcome.Kept, 1, true },
        { "leaderboards truncated", Outcome.Kept, Outcome.Lost, 1, true },
        { "leaderboards random bytes", Outcome.Kept, Outcome.Lost, 1, true },
        { "leaderboards empty", Outcome.Kept, Outcome.Lost, 1, true },
        { "leaderboards huge json", Outcome.Kept, Outcome.Lost, 1, true },
        { "leaderboards huge junk", Outcome.Kept, Outcome.Lost, 1, true },
        { "leaderboards endless", Outcome.Kept, Outcome.Lost, 1, true },
        { "leaderboards folder", Outcome.Kept, Outcome.Lost, 1, true },
        { "both interrupted before the rename", Outcome.Kept, Outcome.Kept, 0, true },
        // One line for each file that cannot be saved, however many saves and scores the run makes.
        { "folder read-only", Outcome.Kept, Outcome.Kept, 2, false },
        // A damaged file that cannot be set aside either: one line for that, one for each file that cannot be saved.
        { "settings truncated in a read-only folder", Outcome.Lost, Outcome.Kept, 3, false },
        { "folder missing", Outcome.Lost, Outcome.Lost, 0, true },
        { "folder is a file", Outcome.Lost, Outcome.Lost, 2, false },
    };

    private static void Damage(string folder, string file, string how)
    {
        string path = Path.Combine(folder, file);
        switch (how)
        {
            case "truncated":
                byte[] all = File.ReadAllBytes(path);
                File.WriteAllBytes(path, all[..(all.Length / 2)]);
                break;
            case "random bytes":
                var bytes = new byte[3000];
                new Random(12).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "huge json":
                // 50 MB that parses: a settings object (or board) with a million keys.
                using (var w = new StreamWriter(path, false, new UTF8Encoding(false)))
                {
                    w.Write(file == "settings.json" ? "{\"ints\":{" : "{\"" + Board + "\":[");
                    for (int i = 0; i < 2_500_000; i++)
                    {
                        if (i > 0) w.Write(',');
                        w.Write(file == "settings.json" ? $"\"key{i:D9}\":{i}" : $"{{\"score\":{i}}}");
                    }
                    w.Write(file == "settings.json" ? "}}" : "]}");
                }
                Assert.True(new FileInfo(path).Length > 40_000_000);
                break;
            case "huge junk":
                using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(50L * 1024 * 1024);
                break;
            case "endless":
                // A file that never ends and reports no length: only a bounded read gets past it.
                File.Delete(path);
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            default:
                throw new ArgumentException(how);
        }
    }

    private static void Apply(string folder, string fault)
    {
        if (fault == "settings truncated in a read-only folder")
        {
            Damage(folder, "settings.json", "truncated");
            ReadOnlyFolder.Make(folder);
        }
        else if (fault.StartsWith("settings ", StringComparison.Ordinal)) Damage(folder, "settings.json", fault["settings ".Length..]);
        else if (fault.StartsWith("leaderboards ", StringComparison.Ordinal)) Damage(folder, "leaderboards.json", fault["leaderboards ".Length..]);
        else if (fault == "both interrupted before the rename")
        {
            // What a crash between writing the temporary files and renaming them leaves: half-written copies beside
            // the good files.
            File.WriteAllText(Path.Combine(folder, "settings.json.tmp"), "{\"ints\":{\"Music\":1,\"Aud");
            File.WriteAllText(Path.Combine(folder, "leaderboards.json.tmp"), "{\"" + Board + "\":[{\"sco");
        }
        else if (fault == "folder read-only") ReadOnlyFolder.Make(folder);
        else if (fault == "folder missing") Directory.Delete(folder, recursive: true);
        else if (fault == "folder is a file")
        {
            Directory.Delete(folder, recursive: true);
            File.WriteAllText(folder, "not a folder");
        }
        else throw new ArgumentException(fault);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void After_the_fault_the_game_plays_and_keeps_what_was_saved(string fault, Outcome settings, Outcome board, int maxLines, bool canSave)
    {
        using var dir = new TempFolder();
        string folder = dir.File("config");
        try
        {
            SaveGoodRun(folder);
            Apply(folder, fault);

            var clock = Stopwatch.StartNew();
            long newScore = 90210;
            using (var g = new StoredGame(folder))
            {
                g.Frames(1); // the controller reads the settings in its set-up
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"opening took {clock.Elapsed}");
                bool keptSettings = settings == Outcome.Kept;
                Assert.Equal(!keptSettings, g.gm.prefs.optMusic);
                Assert.Equal(keptSettings ? 1 : 3, g.gm.prefs.optParticleDensity);
                Assert.Equal(keptSettings ? SavedRecord : 0, g.gm.prefs.hiScoreClassic);
                Assert.Equal(board == Outcome.Kept, g.services.GetScores(Board).Contains(SavedBoardScore));

                PlaysOn(g);
                // The run makes changes of its own and plays two games to their end; each game over saves and
                // submits a score.
                g.gm.prefs.optAudio = false;
                g.gm.scoring.score = newScore - 1;
                g.events.TriggerGameOver();
                g.Frames(5);
                g.events.TriggerMainMenu();
                g.Frames(5);
                g.gm.mode = GameMode.Classic;
                g.events.TriggerGameStart();
                g.Frames(60);
                Assert.Equal(GameState.Playing, g.gm.state);
                g.gm.scoring.score = newScore;
                g.events.TriggerGameOver();
                g.Frames(5);

                Assert.Empty(g.Problems);
                string[] aboutFiles = g.capture.Lines.Where(l => l.Contains(folder, StringComparison.Ordinal)).ToArray();
                Assert.True(aboutFiles.Length <= maxLines, string.Join(" | ", aboutFiles));
            }

            // The next start reads what the faulted run saved, or, when it could not save, what was there before.
            using (var next = new StoredGame(folder, startMode: null, fly: false))
            {
                next.Frames(2);
                if (canSave)
                {
                    Assert.False(next.gm.prefs.optAudio);
                    Assert.Equal(newScore, next.gm.prefs.hiScoreClassic);
                    Assert.Contains(newScore, next.services.GetScores(Board));
                    Assert.DoesNotContain(next.capture.Lines, l => l.Contains(folder, StringComparison.Ordinal));
                }
                else
                {
                    Assert.True(next.gm.prefs.optAudio);
                    Assert.Equal(settings == Outcome.Kept ? SavedRecord : 0, next.gm.prefs.hiScoreClassic);
                    Assert.DoesNotContain(newScore, next.services.GetScores(Board));
                }
                Assert.Equal(board == Outcome.Kept, next.services.GetScores(Board).Contains(SavedBoardScore));
                Assert.Equal(settings == Outcome.Kept, !next.gm.prefs.optMusic);
            }
        }
        finally
        {
            ReadOnlyFolder.Undo(folder);
        }
    }

    // A few hundred frames of play: the ship flies, enemies come, nothing throws.
    private static void PlaysOn(StoredGame g)
    {
        Vec3 start = Vec3.Zero;
        float furthest = 0f;
        int mostEnemies = 0;
        var enemies = new List<Enemy>();
        g.beforeFrame = f =>
        {
            if (g.gm.player == null) return;
            if (f == 1) start = g.gm.player.transform.position;
            if (f > 1) furthest = MathF.Max(furthest, Vec3.Distance(start, g.gm.player.transform.position));
            mostEnemies = Math.Max(mostEnemies, g.scene.FindAll(enemies));
        };
        g.Frames(400);
        g.beforeFrame = null;
        Assert.Equal(GameState.Playing, g.gm.state);
        Assert.True(furthest > 20f, $"the ship moved only {furthest}");
        Assert.True(mostEnemies > 0, "no enemy came");
        Assert.Equal(0, g.headless.log.ExceptionCount);
    }
}
