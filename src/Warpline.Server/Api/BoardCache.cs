using System.Collections.Concurrent;
using System.Diagnostics;

namespace Warpline.Server.Api;

/// <summary>
/// Served pages of the top of the boards, kept for a short time: the top ten is what most readers ask for, and it
/// changes far less often than it is read. A new best on this instance drops the pages it could appear on at once;
/// another instance's writes show when a page's time is up.
/// </summary>
public sealed class BoardCache(int maxAgeMs)
{
    /// <summary>Pages reaching deeper than this are not kept.</summary>
    public const int MaxDepth = 100;

    private readonly ConcurrentDictionary<(string board, int offset, int count), Page> pages = new();
    private readonly ConcurrentDictionary<string, long> changedAt = new(StringComparer.Ordinal);

    /// <summary>A kept page's JSON, or null.</summary>
    public byte[]? Get(string board, int offset, int count)
    {
        if (maxAgeMs == 0 || !pages.TryGetValue((board, offset, count), out Page? p)) return null;
        return Stopwatch.GetElapsedTime(p.made).TotalMilliseconds <= maxAgeMs ? p.json : null;
    }

    /// <summary>Keeps a page that was read when the clock showed <paramref name="readAt"/>.</summary>
    public void Put(string board, int offset, int count, byte[] json, long lowestScore, bool full, long readAt)
    {
        if (maxAgeMs == 0 || offset + count > MaxDepth) return;
        // A read that began before the board last changed here may hold the old board: it is served, not kept.
        if (changedAt.TryGetValue(board, out long changed) && readAt <= changed) return;
        var page = new Page(json, readAt, lowestScore, full);
        pages.AddOrUpdate((board, offset, count), page, (_, old) => old.made > readAt ? old : page);
    }

    /// <summary>A timestamp for <see cref="Put"/>, taken before the read.</summary>
    public static long Stamp() => Stopwatch.GetTimestamp();

    /// <summary>
    /// A player's best on <paramref name="board"/> rose to <paramref name="score"/>: drops every page it could now
    /// stand on, and every page when the board gained a player (the total changed).
    /// </summary>
    public void OnBest(string board, long score, bool newOnBoard)
    {
        changedAt[board] = Stopwatch.GetTimestamp();
        foreach (KeyValuePair<(string board, int offset, int count), Page> kv in pages)
        {
            if (kv.Key.board != board) continue;
            if (newOnBoard || !kv.Value.full || score >= kv.Value.lowestScore) pages.TryRemove(kv);
        }
    }

    private sealed record Page(byte[] json, long made, long lowestScore, bool full);
}
