/*
 * Checks the leaderboards kept in a local file: who may submit, how entries are ordered and
 * limited, and what is read back from old, damaged or odd files. Most tests write or submit
 * something, then open a second instance on the same path and initialise it, which stands for a
 * restart. Submitting needs a sign-in first, while reading scores needs only the initialisation.
 * Failures of the disk show in the callback and in one log line, and the scores stay usable in
 * memory.
 */
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Storage;
using Warpline.Tests.Support;

namespace Warpline.Tests.Storage;

public sealed class LocalGameServicesTests
{
    [Fact]
    public void Scores_are_taken_only_when_signed_in_kept_best_first_and_survive_a_restart()
    {
        using var dir = new TempFolder();
        var log = new Log();
        var lines = new CaptureLogSink();
        log.AddSink(lines);
        var gs = new LocalGameServices(dir.File("leaderboards.json"), log);
        gs.Initialize();
        // Starting from null tells a refusal from a callback that never came: only false passes
        // below.
        bool? taken = null;
        gs.SubmitScore(10, "classic", ok => taken = ok);
        Assert.False(taken);
        gs.SignIn();
        // Scores rise from 100 in steps of 100, so each is a new best and the board overflows by
        // three. The lowest three, 100, 200 and 300, must be the ones dropped.
        for (int i = 1; i <= LocalGameServices.MaxEntries + 3; i++) gs.SubmitScore(i * 100, "classic");
        Assert.True(File.Exists(dir.File("leaderboards.json")));
        var again = new LocalGameServices(dir.File("leaderboards.json"), log);
        again.Initialize();
        // This instance never signs in, so what it returns was read from the file.
        IReadOnlyList<long> best = again.GetScores("classic");
        Assert.Equal(LocalGameServices.MaxEntries, best.Count);
        Assert.Equal((LocalGameServices.MaxEntries + 3) * 100, best[0]);
        // Compares each score with the one after it, and equal neighbours are allowed.
        Assert.True(best.Zip(best.Skip(1)).All(p => p.First >= p.Second));
        // A board nobody played gives an empty list and not an error.
        Assert.Empty(again.GetScores("ramen"));
    }

    [Theory]
    [InlineData("{\"classic\":[1,2")]
    [InlineData("\u0001\u0002garbage")]
    [InlineData("42")]
    public void A_damaged_leaderboard_file_is_set_aside_and_play_goes_on(string contents)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("leaderboards.json"), contents);
        var log = new Log();
        var lines = new CaptureLogSink();
        log.AddSink(lines);
        var gs = new LocalGameServices(dir.File("leaderboards.json"), log);
        gs.Initialize();
        // Setting the file aside logs one line, and the submission afterwards must work as on an
        // empty board.
        Assert.Single(lines.Lines);
        gs.SignIn();
        gs.SubmitScore(5, "classic");
        Assert.Equal([5L], gs.GetScores("classic"));
    }

    [Fact]
    public void Entries_keep_their_dates_across_a_restart_and_files_of_plain_scores_still_read()
    {
        using var dir = new TempFolder();
        string path = dir.File("leaderboards.json");
        File.WriteAllText(path, "{\"classic\":[300,100,200],\"ramen\":[\"x\",{\"score\":5}]}");
        var log = new Log();
        // A fixed clock gives the new entry a known date to look for after the restart.
        var gs = new LocalGameServices(path, log) { clock = () => new DateTime(2026, 12, 23, 9, 30, 0, DateTimeKind.Utc) };
        gs.Initialize();
        // The file lists 300, 100, 200, so the order comes from sorting on load and not from the
        // file.
        Assert.Equal([300L, 200L, 100L], gs.GetScores("classic"));
        // A plain score carries no date and gets DateTime.MinValue, which is how the tests tell
        // the old entries from the new one.
        Assert.All(gs.GetEntries("classic"), e => Assert.Equal(DateTime.MinValue, e.date));
        // The text "x" is dropped, while the object with only a score is kept.
        Assert.Equal([5L], gs.GetScores("ramen"));

        gs.SignIn();
        gs.SubmitScore(250, "classic");
        gs.Initialize(); // a second initialisation keeps what is in memory

        var again = new LocalGameServices(path, log);
        again.Initialize();
        IReadOnlyList<LeaderboardEntry> e2 = again.GetEntries("classic");
        Assert.Equal([300L, 250L, 200L, 100L], e2.Select(e => e.score));
        // The new 250 sorts in between 300 and 200, so index 1 is the dated entry and index 0 an
        // old one.
        Assert.Equal(new DateTime(2026, 12, 23, 9, 30, 0, DateTimeKind.Utc), e2[1].date);
        Assert.Equal(DateTime.MinValue, e2[0].date);
    }

    // Boards JSON allows but a leaderboard cannot hold: the bad part is skipped (or the file set aside), play goes on.
    [Theory]
    [InlineData("{\"\\udc00\":[9],\"classic\":[300]}", true)]
    [InlineData("{\"classic\":[1e30,{\"score\":2.5},{\"score\":300,\"date\":\"\\udc00\"}]}", true)]
    [InlineData("{\"classic\":[300],\"ramen\":{\"score\":1}}", true)]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", false)]
    public void Odd_entries_cost_only_themselves(string contents, bool kept)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("leaderboards.json"), contents);
        var log = new Log();
        var lines = new CaptureLogSink();
        log.AddSink(lines);
        var gs = new LocalGameServices(dir.File("leaderboards.json"), log);
        gs.Initialize();
        // In the rows that are kept, only the 300 survives: 1e30 is beyond a long, 2.5 is not
        // whole, and an unreadable date does not cost its entry the score. The deeply nested row
        // loses the whole file, with one log line.
        Assert.Equal(kept ? [300L] : [], gs.GetScores("classic"));
        Assert.Equal(kept ? 0 : 1, lines.Lines.Count);
        gs.SignIn();
        gs.SubmitScore(5, "classic");
        // Only the presence of the 5 is checked, because the 300 is still on the board in some
        // rows.
        Assert.Contains(5L, gs.GetScores("classic"));
    }

    [Fact]
    public void Scores_that_cannot_be_saved_are_kept_in_memory_and_the_failure_is_logged_once()
    {
        using var dir = new TempFolder();
        string blocker = dir.File("blocked");
        File.WriteAllText(blocker, "x");
        var log = new Log();
        var lines = new CaptureLogSink();
        log.AddSink(lines);
        var gs = new LocalGameServices(Path.Combine(blocker, "leaderboards.json"), log);
        gs.Initialize();
        gs.SignIn();
        var results = new List<bool>();
        for (int i = 1; i <= 4; i++) gs.SubmitScore(i * 10, "classic", results.Add);
        // Each submission reports its own failure to the caller, while the log gets one line for
        // all four.
        Assert.Equal([false, false, false, false], results);
        Assert.Equal([40L, 30L, 20L, 10L], gs.GetScores("classic"));
        Assert.Single(lines.Lines);
    }

    [Theory]
    // Plain scores from before dates, entries with a date only, and entries with everything: all read, none lost.
    [InlineData("{\"classic\":[300,100]}", 300L, null, 0)]
    [InlineData("{\"classic\":[{\"score\":300,\"date\":\"2026-12-01T10:00:00Z\"}]}", 300L, null, 0)]
    [InlineData("{\"classic\":[{\"score\":300,\"date\":\"2026-12-01T10:00:00Z\",\"wave\":7,\"name\":\"ADA\"}]}", 300L, "ADA", 7)]
    // Values no game writes (a negative wave, a name that is no text) leave the entry its score.
    [InlineData("{\"classic\":[{\"score\":300,\"wave\":-2,\"name\":5}]}", 300L, null, 0)]
    public void Files_of_every_form_so_far_still_read_with_what_they_hold(string contents, long score, string? name, int wave)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("leaderboards.json"), contents);
        var lines = new CaptureLogSink();
        var log = new Log();
        log.AddSink(lines);
        var gs = new LocalGameServices(dir.File("leaderboards.json"), log);
        gs.Initialize();
        LeaderboardEntry first = gs.GetEntries("classic")[0];
        // What an entry lacks reads as no name and wave 0, so older forms need no conversion.
        Assert.Equal((score, name, wave), (first.score, first.name, first.wave));
        Assert.Empty(lines.Lines);
    }

    [Fact]
    public void A_game_keeps_its_wave_and_its_initials_and_a_second_copy_saving_later_keeps_them_too()
    {
        using var dir = new TempFolder();
        string path = dir.File("leaderboards.json");
        var log = new Log();
        var gs = new LocalGameServices(path, log);
        gs.SignIn();
        gs.SubmitScore(900, "bombscare", 4, 61.5);
        // Same score and same wave as the game before: equal results are two entries and must not
        // be merged into one.
        gs.SubmitScore(900, "bombscare", 4, 70);
        // A second copy on the folder holds both games, unnamed.
        var other = new LocalGameServices(path, log);
        other.SignIn();
        // This copy reads the file before a name is given, so what it holds in memory is out of
        // date once the first copy names an entry.
        other.Initialize();

        IReadOnlyList<LeaderboardEntry> mine = gs.GetEntries("bombscare");
        Assert.Equal([4, 4], mine.Select(static e => e.wave));
        Assert.True(gs.NameEntry("bombscare", mine[1], "ADA"));
        // No game scored 901, so there is nothing to name and the call must answer false.
        Assert.False(gs.NameEntry("bombscare", new LeaderboardEntry(901, mine[1].date, null, 4), "BOB"));
        // The copy with the unnamed games saves last. If it wrote only what it holds, the name ADA
        // would be lost.
        other.SubmitScore(50, "bombscare", 1, 5);

        var again = new LocalGameServices(path, log);
        again.Initialize();
        IReadOnlyList<LeaderboardEntry> read = again.GetEntries("bombscare");
        // Two games of 900 and one of 50. A fourth entry would mean that the named game and its
        // unnamed twin in the other copy were taken for different games.
        Assert.Equal(3, read.Count);
        Assert.Equal(["ADA"], read.Where(static e => e.name != null).Select(static e => e.name));
        Assert.Equal(mine[1].date, read.Single(static e => e.name == "ADA").date);
        Assert.Single(read, static e => e.score == 900 && e.name == null);
        string text = File.ReadAllText(path);
        // The wave is looked for in the text itself, so it is known to be stored under that name.
        Assert.Contains("\"wave\": 4", text, StringComparison.Ordinal);
    }
}
