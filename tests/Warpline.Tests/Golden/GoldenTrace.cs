/*
 * Holds the per-frame line counts and scores of one headless game and turns them into fixture text
 * and back. Format writes differences and score changes, and Parse undoes that with a running sum
 * and a replay of the changes, so the two have to agree on the section words, the separators and
 * the starting values. FirstDifference then compares a fresh trace with a parsed one, frame by
 * frame.
 */
using System.Globalization;
using System.Text;

namespace Warpline.Tests.Golden;

/// <summary>
/// What a golden game leaves behind: its headless summary (without the wall-clock time), and, for every frame, the
/// number of lines the renderer drew and the score. Stored as text: the line counts as the first value and then
/// frame-to-frame differences, sixty to a row; the score as "frame:score" wherever it changed.
/// </summary>
public sealed class GoldenTrace
{
    /// <summary>
    /// The arrays are kept by reference, not copied. Both are indexed by frame, so they need the
    /// same length.
    /// </summary>
    public GoldenTrace(string summary, int[] lines, long[] scores)
    {
        this.summary = summary;
        this.lines = lines;
        this.scores = scores;
    }

    public string summary { get; }

    public int[] lines { get; }

    public long[] scores { get; }

    public string Format(GoldenCase c)
    {
        var sb = new StringBuilder();
        // This heading is only for people reading the fixture: Parse skips rows that start with
        // '#', so nothing in it takes part in a comparison.
        sb.Append(CultureInfo.InvariantCulture, $"# {c.mode} with the {c.bot} bot, seed {c.seed}, {c.width} x {c.height}, {lines.Length} frames\n");
        sb.Append("summary ").Append(summary).Append('\n');
        sb.Append("lines");
        for (int i = 0; i < lines.Length; i++)
        {
            // The remainder is also 0 at i = 0, so the first value's line break is what ends the
            // "lines" heading row.
            sb.Append(i % 60 == 0 ? '\n' : ' ');
            // Counts 100, 103, 101 are written as 100 3 -2.
            sb.Append(i == 0 ? lines[0] : lines[i] - lines[i - 1]);
        }
        sb.Append("\nscores");
        // Starting from 0 means an opening run of zero scores is not written, and Parse starts
        // from 0 as well. Scores 0, 0, 50, 50, 80 become 2:50 4:80.
        long last = 0;
        int written = 0;
        for (int i = 0; i < scores.Length; i++)
        {
            if (scores[i] == last) continue;
            last = scores[i];
            // Rows break after sixteen written changes, not after sixteen frames.
            sb.Append(written++ % 16 == 0 ? '\n' : ' ');
            sb.Append(CultureInfo.InvariantCulture, $"{i}:{scores[i]}");
        }
        sb.Append("\nend\n");
        return sb.ToString();
    }

    /// <summary>
    /// The frames argument sizes the arrays and is also the count the fixture has to match: too few
    /// line counts end in the FormatException below, too many run past the end of the array.
    /// </summary>
    public static GoldenTrace Parse(string text, int frames)
    {
        string summary = "";
        var lines = new int[frames];
        var scores = new long[frames];
        int section = 0, n = 0;
        var changes = new List<(int frame, long score)>();
        // Rows are split on a bare newline, as Format writes them, because the section words below
        // must match exactly.
        foreach (string row in text.Split('\n'))
        {
            if (row.Length == 0 || row[0] == '#') continue;
            // The rest of the row is taken whole, before any splitting at spaces, so spaces inside
            // the summary survive.
            if (row.StartsWith("summary ", StringComparison.Ordinal)) { summary = row["summary ".Length..]; continue; }
            if (row == "lines") { section = 1; continue; }
            if (row == "scores") { section = 2; continue; }
            if (row == "end") break;
            foreach (string item in row.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (section == 1)
                {
                    int v = int.Parse(item, CultureInfo.InvariantCulture);
                    // Undoes the differences by adding to the previous frame: 100 3 -2 gives back
                    // 100, 103, 101.
                    lines[n] = n == 0 ? v : lines[n - 1] + v;
                    n++;
                }
                else if (section == 2)
                {
                    int colon = item.IndexOf(':', StringComparison.Ordinal);
                    changes.Add((int.Parse(item[..colon], CultureInfo.InvariantCulture), long.Parse(item[(colon + 1)..], CultureInfo.InvariantCulture)));
                }
            }
        }
        if (n != frames) throw new FormatException($"the fixture holds {n} frames of line counts, not {frames}");
        int next = 0;
        long score = 0;
        // Each frame keeps the last score until a change names that frame. The changes must be in
        // ascending frame order, as Format writes them, because an entry that is never matched
        // holds up all those after it.
        for (int i = 0; i < frames; i++)
        {
            while (next < changes.Count && changes[next].frame == i) score = changes[next++].score;
            scores[i] = score;
        }
        return new GoldenTrace(summary, lines, scores);
    }

    /// <summary>The first difference from <paramref name="expected"/>, or null when the two are the same.</summary>
    public string? FirstDifference(GoldenTrace expected)
    {
        // Going frame by frame reports the earliest divergence, which is usually nearer the cause
        // than a differing final summary. The expected trace must cover at least as many frames as
        // this one.
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i] != expected.lines[i]) return $"frame {i}: {lines[i]} lines drawn, the fixture has {expected.lines[i]}";
            if (scores[i] != expected.scores[i]) return $"frame {i}: score {scores[i]}, the fixture has {expected.scores[i]}";
        }
        return summary == expected.summary ? null : $"summary {summary}\n  fixture {expected.summary}";
    }
}
