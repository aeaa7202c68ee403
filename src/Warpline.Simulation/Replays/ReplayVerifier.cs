using System.Diagnostics;
using System.Text.Json;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Headless;
using Warpline.Engine.Replay;
using Warpline.Engine.Storage;
using Warpline.Game.Lines;

namespace Warpline.Simulation.Replays;

/// <summary>
/// Plays a replay file through the game without a window and says whether it reaches what its header claims: the
/// same score, wave and played seconds, with its game over (for a finished game) in its very last frame.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>Exit code of a replay that reached what it claims.</summary>
    public const int Verified = 0;

    /// <summary>Exit code of a replay that reached something else.</summary>
    public const int Differs = 3;

    /// <summary>Exit code of a file that is no replay this build can read.</summary>
    public const int Unreadable = 2;

    /// <summary>The header option a finished game's replay carries: its game over comes in its last frame.</summary>
    public const string GameOverOption = "gameOver";

    /// <summary>Largest replay file read, far above any game's.</summary>
    public const long MaxFileBytes = ReplayFormat.MaxCompressedBytes + 64 * 1024;

    /// <summary>What a verification found.</summary>
    /// <param name="verified">It reached what it claims.</param>
    /// <param name="summary">The headless summary with the verdict, the replayed and the claimed results.</param>
    public readonly record struct Outcome(bool verified, Dictionary<string, object?> summary);

    /// <summary>
    /// Verifies the replay at <paramref name="path"/>, prints its summary as one JSON line to <paramref name="output"/>
    /// and returns the exit code: <see cref="Verified"/>, <see cref="Differs"/> or <see cref="Unreadable"/>.
    /// </summary>
    public static int Run(string path, Log log, TextWriter output, LinePath? linePath = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        ReplayFile file;
        try
        {
            file = Read(path);
        }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            string error = e is ReplayFormatException ? e.Message : $"the replay cannot be read: {e.Message}";
            log.Write($"Replay {Path.GetFileName(path)} is unreadable: {error}");
            StandardStreams.TryWriteLine(output, JsonSerializer.Serialize(new Dictionary<string, object?> { ["verified"] = false, ["error"] = error }));
            return Unreadable;
        }
        Outcome outcome;
        try
        {
            outcome = Verify(file, log, linePath);
        }
        catch (ReplayFormatException e)
        {
            // Frames damaged behind a sound header come out only as they are played.
            log.Write($"Replay {Path.GetFileName(path)} is unreadable: {e.Message}");
            StandardStreams.TryWriteLine(output, JsonSerializer.Serialize(new Dictionary<string, object?> { ["verified"] = false, ["error"] = e.Message }));
            return Unreadable;
        }
        StandardStreams.TryWriteLine(output, JsonSerializer.Serialize(outcome.summary));
        return outcome.verified ? Verified : Differs;
    }

    /// <summary>Reads a replay file, holding it to the format's bounds.</summary>
    /// <exception cref="ReplayFormatException">Not a replay, damaged, or too large.</exception>
    public static ReplayFile Read(string path)
    {
        switch (FileProbe.Kind(path))
        {
            case FileKind.Missing: throw new ReplayFormatException("there is no such replay file");
            case FileKind.Regular: break;
            default: throw new ReplayFormatException("the replay is not a plain file");
        }
        byte[] bytes = AtomicFile.ReadAtMost(path, MaxFileBytes) ?? throw new ReplayFormatException("the replay file is larger than any replay");
        return ReplayReader.Read(new MemoryStream(bytes, writable: false));
    }

    /// <summary>Plays <paramref name="file"/> headless and compares what it reached with its header.</summary>
    /// <exception cref="ReplayFormatException">Its header names no game that can start, or its frames are damaged.</exception>
    public static Outcome Verify(ReplayFile file, Log log, LinePath? linePath = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        var watch = Stopwatch.StartNew();
        ReplayHeader h = file.header;
        var platform = new HeadlessPlatform(h.screenWidth, h.screenHeight, 1f / 60f, log);
        using var playback = new ReplayPlayback(file, platform, linePath, glow: false);
        // Play only pushes the warp grid, never reads it: a verifier leaves its springs still, which is most of the
        // cost of a frame.
        if (playback.scene.GetServiceOrNull<Game.Backdrop.WarpGrid>() is { } grid) grid.enabledSelf = false;
        // Nothing is drawn, unless a renderer was asked for: then its drawing is part of the check.
        bool draw = linePath != null;
        if (!draw && playback.scene.GetServiceOrNull<LineManager>() is { } lines) lines.collectLines = false;
        while (playback.Step(draw))
        {
        }
        bool claimsEnd = h.FindOption(GameOverOption) is { intValue: 1 };
        int last = playback.framesPlayed - 1;
        bool endRight = claimsEnd ? playback.gameOverFrame == last : playback.gameOverFrame < 0;
        bool verified = endRight && playback.framesPlayed == h.frameCount && playback.score == h.finalScore && playback.wave == h.finalWave
            && BitConverter.DoubleToInt64Bits(playback.seconds) == BitConverter.DoubleToInt64Bits(h.playedSeconds);

        var summary = new Dictionary<string, object?>
        {
            ["frames"] = playback.framesPlayed,
            ["seconds"] = Math.Round(playback.scene.time.timeAsDouble, 4),
            ["realSeconds"] = Math.Round(watch.Elapsed.TotalSeconds, 4),
        };
        GameSummary.Fill(playback.scene, summary);
        summary["logLines"] = log.LineCount;
        summary["exceptions"] = log.ExceptionCount;
        // The verdict and what was replayed, in the names a score service reads.
        summary["verified"] = verified;
        summary["score"] = playback.score;
        summary["wave"] = playback.wave;
        summary["seconds"] = playback.seconds;
        summary["frames"] = playback.framesPlayed;
        summary["gameOverFrame"] = playback.gameOverFrame;
        summary["mode"] = ((Game.Play.GameMode)h.mode).ToString().ToLowerInvariant();
        summary["gameVersion"] = h.gameVersion;
        summary["claimed"] = new Dictionary<string, object?>
        {
            ["score"] = h.finalScore,
            ["wave"] = h.finalWave,
            ["seconds"] = h.playedSeconds,
            ["frames"] = h.frameCount,
            ["gameOver"] = claimsEnd,
        };
        return new Outcome(verified, summary);
    }
}
