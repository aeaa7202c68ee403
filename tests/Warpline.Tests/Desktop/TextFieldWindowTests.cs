using Warpline.Tests.Support;
using Warpline.Tests.UI.Front;

namespace Warpline.Tests.Desktop;

/// <summary>The text field read from the real keyboard of a real window: typed characters, edit keys, Tab, Enter.</summary>
[Collection(RealWindowGroup.Name)]
public sealed class TextFieldWindowTests
{
    // A typist's pace (80 ms a key): each key reaches its own frame, as a hand's do.
    private const string Script = """
        #!/bin/sh
        D="$1"
        dotnet "BENCH_DLL" textfield "$D/shot.png" 40 2 > "$D/game.out" 2>&1 &
        PID=$!
        W=""
        for i in $(seq 1 150); do W=$(xdotool search --name '^Warpline text field$' 2>/dev/null | head -1); [ -n "$W" ] && break; sleep 0.2; done
        [ -z "$W" ] && { echo "no window"; kill $PID; exit 4; }
        xdotool mousemove 1 1
        xdotool windowfocus "$W" 2>/dev/null
        sleep 2
        xdotool type --delay 80 "Ada Lovelace!"
        xdotool key --delay 80 Left Left Left BackSpace
        xdotool type --delay 80 "Z"
        xdotool key --delay 80 Return Tab Down Right Up Return
        wait $PID
        exit $?
        """;

    [KeyEventsFact]
    public void A_name_and_initials_typed_on_the_real_keyboard_are_confirmed()
    {
        string? bench = BenchWindow.DllPath;
        Assert.True(bench != null, "the benchmark program (which holds the window checks) did not build");
        using var dir = new TempFolder();
        ScriptedSession.Result r = ScriptedSession.Run(dir, "textfield.sh", Script.Replace("BENCH_DLL", bench, StringComparison.Ordinal), "1600x900");
        Assert.True(r.exitCode == 0, r.Transcript);
        // The ! is not a name's letter; three steps left, the l before the caret out, a Z in its place.
        Assert.Contains("submitted: Ada LoveZace\n", r.gameOut, StringComparison.Ordinal);
        Assert.Contains("submitted: ZBA\n", r.gameOut, StringComparison.Ordinal);
        Assert.True(new FileInfo(dir.File("shot.png")).Length > 1000, r.Transcript);
    }
}
