using System.Text.Json;
using Warpline.Engine.Core;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Headless;
using Warpline.Engine.UI;
using Warpline.Game.Play;
using Warpline.Game.Scenes;
using Warpline.Game.UI;
using Warpline.Online.Tests.Support;

namespace Warpline.Online.Tests;

/// <summary>
/// A whole game against the real score service on loopback: played to its end by the aim bot in a headless run of
/// the game's own executable, then read back on the HIGH SCORES screen's WORLD view of a game scene in this process.
/// </summary>
public sealed class GameRunTests
{
    [Fact]
    public async Task A_bombscare_game_played_to_its_end_reaches_the_world_board_with_its_wave_and_the_world_view_shows_it()
    {
        await using LiveServer server = await LiveServer.StartAsync();
        using var dir = new TempFolder();
        string url = server.address.AbsoluteUri;
        // Seed 7: the aim bot scores in Bombscare and loses its one life well within the 20 seconds.
        GameProcess.Result r = GameProcess.Run("--headless", "--seconds", "20", "--mode", "bombscare", "--bot", "aim", "--seed", "7",
            "--score-server", url, "--data-dir", dir.path, "--player-name", "Bot Ada");
        Assert.True(r.exitCode == 0, r.stderr);
        JsonElement summary = JsonDocument.Parse(r.stdout).RootElement;
        Assert.Equal("gameover", summary.GetProperty("state").GetString());
        JsonElement s = summary.GetProperty("scoreServer");
        Assert.Equal(1, s.GetProperty("sent").GetInt32());
        Assert.Equal(0, s.GetProperty("waiting").GetInt32());
        long score = summary.GetProperty("score").GetInt64();
        int wave = summary.GetProperty("highestWave").GetInt32();
        Assert.True(score > 0 && wave > 1, r.stdout);

        // The server's board holds the game as played: its score and the wave it reached (one life, so the highest).
        Assert.Equal(score, server.Count("SELECT score FROM best WHERE board = 'bombscare'"));
        Assert.Equal(wave, server.Count("SELECT wave FROM best WHERE board = 'bombscare'"));
        // And the local board the same game.
        JsonElement local = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.path, "leaderboards.json"))).RootElement.GetProperty("warpline.bombscare")[0];
        Assert.Equal((score, wave), (local.GetProperty("score").GetInt64(), local.GetProperty("wave").GetInt32()));

        // The game on the same folder: HIGH SCORES, WORLD, after a refresh.
        using var client = new Client(server.address, dir.path);
        var platform = new HeadlessPlatform(1280, 720, 1f / 60f);
        using Scene scene = SceneBuilder.Build(new ServicesPlatform(platform, client.services), new SceneOptions { seed = 3 });
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                platform.Input.BeginFrame();
                scene.RunFrame(1f / 60f);
            }
        }
        Frames(2);
        MainMenu menu = scene.FindFirst<MainMenu>(includeInactive: true)!;
        menu.OnScoresBtn();
        ScoresScreen screen = menu.scores!;
        screen.ShowMode(GameMode.Bombscare);
        screen.ShowWorld(true);
        string Cell(int row, int column) => screen.cells[row * ScoresScreen.Columns + column].text;
        bool shown = false;
        for (int i = 0; i < 600 && !shown; i++)
        {
            Frames(1);
            shown = Cell(1, 1) == "Bot Ada";
            if (!shown) Thread.Sleep(10);
        }
        Assert.True(shown, "the world view never showed the game: " + screen.txtStatus!.text + " | " + client.Transcript);
        Assert.Equal(["1.", "Bot Ada", score.ToString(System.Globalization.CultureInfo.InvariantCulture), wave.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            Enumerable.Range(0, 4).Select(c => Cell(1, c)));
        Assert.Contains("RANK <color=gold>1</color> OF 1", screen.txtPlayer!.text, StringComparison.Ordinal);
        Assert.Equal("", screen.txtStatus!.text);
    }

    [Fact]
    public async Task A_game_finished_before_the_player_has_a_name_goes_to_the_player_made_afterwards()
    {
        await using LiveServer server = await LiveServer.StartAsync();
        using var dir = new TempFolder();
        using var client = new Client(server.address, dir.path);
        Assert.False(client.SignIn());
        Assert.Equal(GameServiceState.NeedsName, client.services.state);
        client.services.BeginRun("warpline.ramen");
        Thread.Sleep(1100);
        client.services.SubmitScore(640, "warpline.ramen", 2, 1.0);
        Assert.Equal(CreatePlayerOutcome.Created, client.Create("Late Ada").outcome);
        Assert.True(client.PumpUntil(() => server.Count("SELECT COUNT(*) FROM best WHERE board = 'ramen'") == 1), client.Transcript);
        Assert.Equal(640, server.Count("SELECT score FROM best WHERE board = 'ramen'"));
        Assert.Equal([640L], client.services.GetScores("warpline.ramen"));
    }

    private sealed class ServicesPlatform(HeadlessPlatform inner, IGameServices services) : IPlatform
    {
        public IDevice device => inner.device;
        public IGraphics graphics => inner.graphics;
        public IInput input => inner.input;
        public IAudio audio => inner.audio;
        public ISettingsStore settings => inner.settings;
        public IGameServices gameServices { get; } = services;
        public Log log => inner.log;
    }
}
