namespace Warpline.Engine.Platform;

/// <summary>
/// What the game knows of one world board: the top of it, the signed-in player's standing with the entries next to
/// it, when that was read, and whether the service can be reached now. Immutable: when an answer arrives a new
/// snapshot replaces the old one (in <see cref="IGameServices.Pump"/>), so the screen may keep a reference and
/// compare it with the latest to see whether anything changed.
/// </summary>
public sealed class WorldBoard
{
    /// <summary>The snapshot of a client without world boards: not <see cref="available"/>, nothing in it.</summary>
    public static WorldBoard None { get; } = new("", false, false, false, DateTime.MinValue, 0, [], null, [], []);

    /// <summary>A snapshot; the lists are kept as given, so pass lists nobody changes afterwards.</summary>
    public WorldBoard(string board, bool available, bool offline, bool loading, DateTime fetchedUtc, long totalPlayers,
        IReadOnlyList<WorldBoardEntry> top, WorldBoardEntry? player, IReadOnlyList<WorldBoardEntry> above, IReadOnlyList<WorldBoardEntry> below)
    {
        this.board = board;
        this.available = available;
        this.offline = offline;
        this.loading = loading;
        this.fetchedUtc = fetchedUtc;
        this.totalPlayers = totalPlayers;
        this.top = top;
        this.player = player;
        this.above = above;
        this.below = below;
    }

    /// <summary>The board's name on the server ("classic", "ramen" or "bombscare"); empty without world boards.</summary>
    public string board { get; }

    /// <summary>False when there is no world board at all (local play only): show the local board alone.</summary>
    public bool available { get; }

    /// <summary>The last attempt to reach the service failed: show OFFLINE (with what was read before, if anything).</summary>
    public bool offline { get; }

    /// <summary>A request for this board is on its way.</summary>
    public bool loading { get; }

    /// <summary>When <see cref="top"/> was read from the service, in UTC; <see cref="DateTime.MinValue"/> when never.</summary>
    public DateTime fetchedUtc { get; }

    /// <summary>True once the board was read at least once.</summary>
    public bool hasData => fetchedUtc != DateTime.MinValue;

    /// <summary>Players on the board.</summary>
    public long totalPlayers { get; }

    /// <summary>The top of the board (up to ten entries), best first.</summary>
    public IReadOnlyList<WorldBoardEntry> top { get; }

    /// <summary>The signed-in player's own entry (rank and best), or null when they have no score here or are not signed in.</summary>
    public WorldBoardEntry? player { get; }

    /// <summary>Entries just above the player, in board order (the last is right above them).</summary>
    public IReadOnlyList<WorldBoardEntry> above { get; }

    /// <summary>Entries just below the player, in board order.</summary>
    public IReadOnlyList<WorldBoardEntry> below { get; }

    /// <summary>This snapshot with other <see cref="offline"/> and <see cref="loading"/> flags.</summary>
    public WorldBoard With(bool offline, bool loading)
        => offline == this.offline && loading == this.loading ? this
            : new WorldBoard(board, available, offline, loading, fetchedUtc, totalPlayers, top, player, above, below);
}
