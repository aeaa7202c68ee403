using System.Globalization;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
using Warpline.Simulation;

namespace Warpline.Desktop;

/// <summary>What the command line asked for. <see cref="Parse"/> never throws: bad input gives an error line.</summary>
public sealed class CommandLineOptions
{
    /// <summary>Run the frame loop without a window and print a JSON summary.</summary>
    public bool headless;

    /// <summary>Simulated seconds of a headless run.</summary>
    public float seconds = 10f;

    /// <summary>Screen width (headless) or initial window width.</summary>
    public int width = 1280;

    /// <summary>Screen height (headless) or initial window height.</summary>
    public int height = 720;

    /// <summary>--width or --height was given: the window keeps that size instead of the one it had last time.</summary>
    public bool sizeGiven;

    /// <summary>Seed of the random source.</summary>
    public int seed = 1;

    /// <summary>Whether <see cref="seed"/> was given: the window's games are seeded from it then, and at random otherwise.</summary>
    public bool seedGiven;

    /// <summary>A replay to check headless (--headless --verify FILE).</summary>
    public string? verify;

    /// <summary>A replay to watch in the window (--replay FILE).</summary>
    public string? replay;

    /// <summary>Where a headless run with a mode writes its game's replay (--record FILE).</summary>
    public string? record;

    /// <summary>Mode of a game started straight after start-up, or null for the menu.</summary>
    public GameMode? mode;

    /// <summary>Save a screenshot here after <see cref="frames"/> frames, then exit.</summary>
    public string? screenshot;

    /// <summary>Frames to run before the screenshot, or before exiting when no screenshot is asked for.</summary>
    public int? frames;

    /// <summary>Scene to build: "game", "linetest" or "snakes".</summary>
    public string scene = "game";

    /// <summary>In the snakes scene, add a snake steered by the player.</summary>
    public bool playerSnake;

    /// <summary>Line drawing path asked for, or null for the default.</summary>
    public LinePath? renderer;

    /// <summary>Whether the final picture glows.</summary>
    public bool glow = true;

    /// <summary>Folder for settings, records and the log, instead of the user's (--config-dir or --data-dir).</summary>
    public string? dataDir;

    /// <summary>Folder for screenshots taken in play, instead of the user's pictures folder.</summary>
    public string? screenshotDir;

    /// <summary>Scripted input of a headless run: "idle", "random", "circle" or "aim".</summary>
    public string bot = "idle";

    /// <summary>Headless soak: replay <see cref="mode"/> through the menu at every game over and report allocations, heap and pools.</summary>
    public bool soak;

    /// <summary>The score server's address (--score-server), over the "scoreServer" setting; null for local boards only.</summary>
    public string? scoreServer;

    /// <summary>A headless run's player name on the score server, made when the data folder holds no player there yet.</summary>
    public string? playerName;

    /// <summary>Print usage and exit.</summary>
    public bool help;

    /// <summary>Print the version and exit.</summary>
    public bool version;

    /// <summary>The one-line usage text.</summary>
    public const string Usage =
        "usage: Warpline [--mode classic|ramen|bombscare] [--width W] [--height H] [--seed S] [--scene game|linetest|snakes] [--player-snake] " +
        "[--renderer immediate|hybrid|gpu] [--glow on|off] [--config-dir DIR] [--screenshot-dir DIR] [--screenshot PATH --frames N] [--score-server URL] [--replay FILE] " +
        "| --headless --verify FILE [--renderer R] | --headless --mode M --record FILE [--bot B] [--seconds N] | --headless [--soak] [--seconds N] [--bot idle|random|circle|aim] [--score-server URL --data-dir DIR [--player-name NAME]] [...] | --version | --help";

    /// <summary>Parses the arguments; on failure returns null and sets <paramref name="error"/> to one line.</summary>
    public static CommandLineOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new CommandLineOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.headless = true; break;
                case "--help" or "-h": o.help = true; break;
                case "--version": o.version = true; break;
                case "--player-snake": o.playerSnake = true; break;
                case "--soak": o.soak = true; break;
                case "--seconds":
                    if (!PositiveFloat(Next(), out o.seconds)) { error = "--seconds needs a positive number"; return null; }
                    break;
                case "--width":
                    if (!PositiveInt(Next(), out o.width)) { error = "--width needs a positive whole number"; return null; }
                    o.sizeGiven = true;
                    break;
                case "--height":
                    if (!PositiveInt(Next(), out o.height)) { error = "--height needs a positive whole number"; return null; }
                    o.sizeGiven = true;
                    break;
                case "--frames":
                    if (!PositiveInt(Next(), out int f)) { error = "--frames needs a positive whole number"; return null; }
                    o.frames = f;
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.seed)) { error = "--seed needs a whole number"; return null; }
                    o.seedGiven = true;
                    break;
                case "--verify":
                    string? vf = Next();
                    if (string.IsNullOrWhiteSpace(vf)) { error = "--verify needs a replay file"; return null; }
                    o.verify = vf;
                    break;
                case "--record":
                    string? rec = Next();
                    if (string.IsNullOrWhiteSpace(rec)) { error = "--record needs a file to write"; return null; }
                    o.record = rec;
                    break;
                case "--replay":
                    string? rf = Next();
                    if (string.IsNullOrWhiteSpace(rf)) { error = "--replay needs a replay file"; return null; }
                    o.replay = rf;
                    break;
                case "--mode":
                    string? m = Next();
                    o.mode = m?.ToLowerInvariant() switch
                    {
                        "classic" => GameMode.Classic,
                        "ramen" => GameMode.Ramen,
                        "bombscare" => GameMode.Bombscare,
                        _ => null,
                    };
                    if (o.mode == null) { error = $"unknown mode '{m}' (classic, ramen or bombscare)"; return null; }
                    break;
                case "--scene":
                    string? s = Next();
                    if (s is not ("game" or "linetest" or "snakes")) { error = $"unknown scene '{s}' (game, linetest or snakes)"; return null; }
                    o.scene = s;
                    break;
                case "--renderer":
                    string? r = Next();
                    o.renderer = r?.ToLowerInvariant() switch
                    {
                        "immediate" => LinePath.Immediate,
                        "hybrid" => LinePath.Hybrid,
                        "gpu" => LinePath.Gpu,
                        _ => null,
                    };
                    if (o.renderer == null) { error = $"unknown renderer '{r}' (immediate, hybrid or gpu)"; return null; }
                    break;
                case "--glow":
                    string? gl = Next();
                    if (gl is not ("on" or "off")) { error = $"--glow needs on or off, not '{gl}'"; return null; }
                    o.glow = gl == "on";
                    break;
                case "--screenshot":
                    string? p = Next();
                    if (string.IsNullOrWhiteSpace(p)) { error = "--screenshot needs a file path"; return null; }
                    o.screenshot = p;
                    break;
                case "--bot":
                    string? b = Next()?.ToLowerInvariant();
                    if (!Bots.TryParse(b, out _)) { error = $"unknown bot '{b}' (idle, random, circle or aim)"; return null; }
                    o.bot = b;
                    break;
                case "--config-dir" or "--data-dir":
                    string? d = Next();
                    if (string.IsNullOrWhiteSpace(d)) { error = a + " needs a folder"; return null; }
                    o.dataDir = d;
                    break;
                case "--score-server":
                    string? url = Next();
                    if (string.IsNullOrWhiteSpace(url)) { error = "--score-server needs an address (https://…, or http:// to this computer)"; return null; }
                    o.scoreServer = url;
                    break;
                case "--player-name":
                    string? name = Next();
                    if (string.IsNullOrWhiteSpace(name)) { error = "--player-name needs a name"; return null; }
                    o.playerName = name;
                    break;
                case "--screenshot-dir":
                    string? sd = Next();
                    if (string.IsNullOrWhiteSpace(sd)) { error = "--screenshot-dir needs a folder"; return null; }
                    o.screenshotDir = sd;
                    break;
                default:
                    error = $"unknown argument '{a}'";
                    return null;
            }
        }
        if (o.verify != null && !o.headless)
        {
            error = "--verify needs --headless (it plays the replay without a window)";
            return null;
        }
        if (o.record != null && !(o.headless && o.mode != null && !o.soak && o.scene == "game"))
        {
            error = "--record needs --headless and --mode (one game, recorded as the window records it)";
            return null;
        }
        if (o.replay != null && o.headless)
        {
            error = "--replay plays in the window; check a replay headless with --headless --verify FILE";
            return null;
        }
        // The headless renderer only records what it is asked to draw: there is no picture to save.
        if (o.headless && o.screenshot != null)
        {
            error = "--screenshot needs the window; a headless run has no picture to save";
            return null;
        }
        if (o.soak && !(o.headless && o.mode != null && o.scene == "game"))
        {
            error = "--soak needs --headless and --mode (in the game scene)";
            return null;
        }
        // The window asks for the name on its screen; a scripted run has none to show.
        if (o.playerName != null && !o.headless)
        {
            error = "--player-name is for --headless runs; the window asks for the name";
            return null;
        }
        // The player's token must be kept somewhere, or every run would make a new player.
        if (o.headless && o.scoreServer != null && o.dataDir == null)
        {
            error = "--score-server with --headless needs --data-dir, where the player's token is kept";
            return null;
        }
        // A soak plays hours in minutes; the server takes only games played in real time.
        if (o.soak && o.scoreServer != null)
        {
            error = "--soak does not go with --score-server: a soak runs faster than the clock";
            return null;
        }
        return o;
    }

    private static bool PositiveInt(string? s, out int value)
        => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value > 0 && value <= 16384;

    private static bool PositiveFloat(string? s, out float value)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0f && float.IsFinite(value);
}
