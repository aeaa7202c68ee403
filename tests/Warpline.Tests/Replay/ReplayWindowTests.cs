using Warpline.Engine.Diagnostics;
using Warpline.Engine.Replay;
using Warpline.Simulation.Replays;
using Warpline.Tests.Support;
using Warpline.Tests.UI.Front;
using Xunit.Abstractions;

namespace Warpline.Tests.Replay;

/// <summary>A game played in the real window with real key and pointer events is recorded and verifies headless.</summary>
[Collection(RealWindowGroup.Name)]
public sealed class ReplayWindowTests(ITestOutputHelper output)
{
    // Moves, shoots and aims for a few seconds with keys held and the pointer wandering, then ends the game the way
    // a logout does (SIGTERM): the game still running is kept as the last game.
    private const string Script = """
        #!/bin/sh
        D="$1"
        dotnet "$2" --config-dir "$D/data" --mode classic --width 1280 --height 720 > "$D/game.out" 2>&1 &
        PID=$!
        W=""
        for i in $(seq 1 150); do W=$(xdotool search --name '^Warpline$' 2>/dev/null | head -1); [ -n "$W" ] && break; sleep 0.2; done
        [ -z "$W" ] && { echo "no window"; kill $PID; exit 4; }
        xdotool windowfocus "$W" 2>/dev/null
        sleep 2
        xdotool keydown z
        for i in 1 2 3 4 5 6; do
          xdotool keydown d; xdotool mousemove --window "$W" $((300 + i * 100)) 200; sleep 0.4; xdotool keyup d
          xdotool keydown w; xdotool keydown Right; xdotool mousemove --window "$W" 600 $((100 + i * 60)); sleep 0.4; xdotool keyup w; xdotool keyup Right
          xdotool key --delay 60 Up Left
        done
        xdotool keyup z
        sleep 0.5
        kill -TERM $PID
        wait $PID
        exit $?
        """;

    [KeyEventsFact]
    public void A_game_played_in_the_window_verifies_headless()
    {
        using var dir = new TempFolder();
        ScriptedSession.Result r = ScriptedSession.Run(dir, "play.sh", Script, "1600x900");
        Assert.True(r.exitCode == 0, r.Transcript);
        string last = Path.Combine(dir.path, "data", "replays", ReplayLibrary.LastName);
        Assert.True(File.Exists(last), "no replay was kept: " + r.Transcript);
        ReplayFile file = ReplayVerifier.Read(last);
        ReplayVerifier.Outcome o = ReplayVerifier.Verify(file, new Log());
        output.WriteLine($"{file.header.frameCount} frames, {file.header.playedSeconds:0.00} s, score {file.header.finalScore}; replayed {o.summary["score"]}, {o.summary["seconds"]} s");
        Assert.True(file.header.frameCount > 200, $"only {file.header.frameCount} frames were recorded");
        Assert.True(o.verified, string.Join(", ", o.summary.Select(kv => $"{kv.Key}={kv.Value}")));
    }
}
