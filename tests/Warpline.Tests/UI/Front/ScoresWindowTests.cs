/*
 * Runs one shell script that starts the score service, a headless game and a windowed game, then
 * judges the exit code, the headless output and two screenshots. The order is fixed: the service
 * must be listening before the headless game sends its score, and that game must end before the
 * window opens on the same data folder. The script writes its logs and pictures into the temporary
 * folder, where the test reads them back.
 */
using System.Net;
using System.Net.Sockets;
using Warpline.Tests.Support;

namespace Warpline.Tests.UI.Front;

/// <summary>
/// The HIGH SCORES screen in a real window, driven by real key events, against the score service running on
/// loopback as its own process: a game played headless by the aim bot puts a score on the world board, and the
/// window's WORLD view is photographed beside its LOCAL one.
/// </summary>
[Collection(RealWindowGroup.Name)]
public sealed class ScoresWindowTests
{
    /// <summary>
    /// SERVER and PORT are placeholders filled in by the test. The waits for the service and for
    /// the window each poll 150 times at 0.2 s, so about 30 s, and the wait for the game to quit
    /// about 15 s. Exit codes tell the failures apart: 5 no service, 6 headless run failed, 4 no
    /// window, 3 still running after Escape; otherwise the game's own code is passed on. The trap
    /// stops the service on each of these ways out.
    /// </summary>
    private const string Script = """
        #!/bin/sh
        D="$1"; DLL="$2"; URL="http://127.0.0.1:PORT/"
        dotnet "SERVER" --urls "http://127.0.0.1:PORT" --db "sqlite:$D/scores.db" --rate-limits off --replays off > "$D/server.out" 2>&1 &
        SPID=$!
        trap 'kill $SPID 2>/dev/null' EXIT
        for i in $(seq 1 150); do grep -q "Now listening" "$D/server.out" 2>/dev/null && break; sleep 0.2; done
        grep -q "Now listening" "$D/server.out" || { echo "no server"; exit 5; }
        dotnet "$DLL" --headless --seconds 20 --mode bombscare --bot aim --seed 7 --score-server "$URL" --data-dir "$D/data" --player-name "Bot Ada" > "$D/headless.out" 2>&1 || { echo "headless run failed"; exit 6; }
        dotnet "$DLL" --width 1280 --height 720 --config-dir "$D/data" --screenshot-dir "$D/shots" --score-server "$URL" > "$D/game.out" 2>&1 &
        PID=$!
        W=""
        for i in $(seq 1 150); do W=$(xdotool search --name '^Warpline$' 2>/dev/null | head -1); [ -n "$W" ] && break; sleep 0.2; done
        [ -z "$W" ] && { echo "no window"; kill $PID; exit 4; }
        xdotool mousemove 1 1
        xdotool windowfocus "$W" 2>/dev/null
        sleep 3
        k() { for key in "$@"; do xdotool keydown $key; sleep 0.15; xdotool keyup $key; sleep 0.3; done; sleep 0.4; }
        k Down Down Return
        sleep 0.5
        k Up Right Return Down
        sleep 0.5; k c
        k Right
        sleep 2; k c
        k Escape
        sleep 0.5
        # The main menu asks QUIT? first; Escape again confirms.
        k Escape
        sleep 0.5
        k Escape
        for i in $(seq 1 75); do kill -0 $PID 2>/dev/null || break; sleep 0.2; done
        if kill -0 $PID 2>/dev/null; then echo "still running after Escape on the menu"; kill $PID; exit 3; fi
        wait $PID
        exit $?
        """;

    [KeyEventsFact]
    public void The_world_view_of_a_loopback_server_shows_the_board_beside_the_local_one()
    {
        using var dir = new TempFolder();
        // The replacement is case-sensitive, so the lower-case "--score-server" and "server.out"
        // in the script are left alone.
        string script = Script.Replace("SERVER", ServerDll(), StringComparison.Ordinal).Replace("PORT", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        ScriptedSession.Result r = ScriptedSession.Run(dir, "scores.sh", script, "1280x720");
        string headless = File.Exists(dir.File("headless.out")) ? File.ReadAllText(dir.File("headless.out")) : "";
        Assert.True(r.exitCode == 0, r.Transcript + " " + headless);
        // Without a score sent, the world board would have nothing from the bot to show, so this
        // is checked before the pictures.
        Assert.Contains("\"sent\":1", headless, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", r.gameOut, StringComparison.Ordinal);

        // The file names carry the time to the second, so ordinal order is the order of taking:
        // LOCAL first, then WORLD. The script waits two seconds between them, which keeps the
        // names apart.
        string[] shots = Directory.GetFiles(dir.File("shots"), "Screenshot*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, shots.Length);
        Png local = Png.Read(shots[0]), world = Png.Read(shots[1]);
        // The lower bound rules out a blank picture and the upper one, 307200 pixels or a third of
        // the window, a washed-out one.
        foreach (Png p in new[] { local, world }) Assert.InRange(p.CountBrighterThan(120), 2000, 1280 * 720 / 3);
        // The rows differ between the views: the local board has no name, the world board the player's.
        int diff = 0;
        // Samples every second pixel both ways over the rows' area: 135 x 540 = 72900 samples, of
        // which more than 200 must differ clearly in brightness.
        for (int y = 250; y < 520; y += 2)
        {
            for (int x = 100; x < 1180; x += 2)
            {
                if (Math.Abs(local.Brightness(x, y) - world.Brightness(x, y)) > 60) diff++;
            }
        }
        Assert.True(diff > 200, $"the LOCAL and WORLD views look alike ({diff} pixels differ)");
    }

    /// <summary>
    /// Climbs from the test's output folder to the one holding the solution file, then goes down to
    /// the service's build. The configuration is the name of the output folder's parent, so tests
    /// run from bin/Debug/net10.0 use the Debug service. The service must have been built already,
    /// or the assertion fails with the path.
    /// </summary>
    private static string ServerDll()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Warpline.slnx"))) d = d.Parent;
        string configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        string path = Path.Combine(d!.FullName, "src", "Warpline.Server", "bin", configuration, "net10.0", "Warpline.Server.dll");
        Assert.True(File.Exists(path), "no score service at " + path);
        return path;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port; the listener is stopped before returning so that
    /// the service can bind to it.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
