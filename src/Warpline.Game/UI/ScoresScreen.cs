using System.Globalization;
using Warpline.Engine.UI;
using Warpline.Game.Flow;
using Warpline.Game.Play;

namespace Warpline.Game.UI;

/// <summary>
/// The HIGH SCORES screen: one mode's board at a time, as this machine keeps it (LOCAL: rank, initials, score, wave,
/// date of the best ten games that scored) or as the score server keeps it (WORLD: the top ten with the player's own
/// rank and best, or why there is nothing to show: offline, not signed in, no server). The view switches with its
/// button, with left and right while that button is selected, and with a pad's shoulders anywhere on the screen; the
/// world board is asked for in the background when the view opens and every little while it stays open, and the
/// rows are rewritten only when what they show changed.
/// </summary>
public sealed class ScoresScreen : Behaviour
{
    /// <summary>Rows of a board: the heading, ten places and the player's own line below them.</summary>
    public const int Rows = 12;

    /// <summary>Columns of a board: rank, name, score, wave, date.</summary>
    public const int Columns = 5;

    /// <summary>Seconds between refreshes of a world board while it is shown.</summary>
    public float refreshInterval = 15f;

    /// <summary>The mode tabs: Classic, Ramen, Bombscare.</summary>
    public UiButton[] modeTabs = [];

    /// <summary>The LOCAL / WORLD switch.</summary>
    public UiButton? viewButton;

    /// <summary>WATCH on local place <paramref name="place"/> (1 to 10): that game's replay takes the menu's place.</summary>
    public void OnWatch(int place)
    {
        if (world || place < 1 || place > 10) return;
        menu?.OnWatchRow(mode, placeEntry[place]);
    }

    /// <summary>Opens the score server's page.</summary>
    public UiButton? websiteButton;

    /// <summary>The cells, row by row (<see cref="Rows"/> × <see cref="Columns"/>).</summary>
    public UiLabel[] cells = [];

    /// <summary>Why the board is empty or not current (OFFLINE, NOT SIGNED IN, LOADING…), or empty.</summary>
    public UiLabel? txtStatus;

    /// <summary>The player's own standing (world) or the mode's local best.</summary>
    public UiLabel? txtPlayer;

    /// <summary>The box the rows stand in.</summary>
    public UiRect? boardBox;

    /// <summary>BACK, below the rows.</summary>
    public UiButton? closeButton;

    /// <summary>Per local place (1 to 10), its WATCH button: shown only where that game's replay is kept.</summary>
    public UiButton[] watchButtons = [];

    /// <summary>The menu that starts watching a row's replay.</summary>
    public MainMenu? menu;

    /// <summary>The mode shown.</summary>
    public GameMode mode { get; private set; } = GameMode.Classic;

    /// <summary>True while the world board is shown.</summary>
    public bool world { get; private set; }

    private static readonly GameMode[] Modes = [GameMode.Classic, GameMode.Ramen, GameMode.Bombscare];
    private static readonly string[] Heads = ["#", "NAME", "SCORE", "WAVE", "DATE"];
    // Widths in characters of the columns, and the gap between them, for each view's names.
    private static readonly float[] LocalChars = [3f, 4f, 9f, 4f, 10f];
    private static readonly float[] WorldChars = [3f, 16f, 9f, 4f, 10f];
    private const float GapChars = 1.5f;
    private const float WatchChars = 6f;
    private static readonly UiTextAlign[] Aligns = [UiTextAlign.Right, UiTextAlign.Left, UiTextAlign.Right, UiTextAlign.Right, UiTextAlign.Left];

    private WorldBoard? shownBoard;
    private GameServiceState shownState;
    private bool dirty = true;
    private float refreshTimer;
    private int pushed;
    private int laidOut = -1;
    // The local board's entry each place shows (games that scored nothing are left out, so the two can differ).
    private readonly int[] placeEntry = new int[Rows];
    private GameManager? controller;

    private GameManager? gm => controller ??= scene.GetServiceOrNull<GameManager>();
    private IGameServices services => scene.platform.gameServices;

    /// <summary>Shows the screen's current mode and view afresh (called as it opens).</summary>
    public void Open()
    {
        dirty = true;
        laidOut = -1;
        pushed = 0;
        if (world) Request();
        viewButton?.Select();
        Refresh();
    }

    /// <summary>Shows <paramref name="m"/>'s board.</summary>
    public void ShowMode(GameMode m)
    {
        if (m == mode) return;
        mode = m;
        dirty = true;
        if (world) Request();
        Refresh();
    }

    /// <summary>Shows the world board (true) or the local one.</summary>
    public void ShowWorld(bool on)
    {
        if (on == world) return;
        world = on;
        dirty = true;
        laidOut = -1;
        if (on) Request();
        Refresh();
    }

    /// <summary>The view button: the other view.</summary>
    public void ToggleView() => ShowWorld(!world);

    /// <summary>Opens the score server's page (only where there is one: the button is hidden otherwise).</summary>
    public void OnWebsite()
    {
        string? url = services.websiteUrl;
        if (url != null && Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            scene.platform.device.OpenUrl(uri.AbsoluteUri);
    }

    protected override void OnTick()
    {
        IInput input = scene.platform.input;
        for (int p = 0; p < 4; p++)
        {
            if (input.IsGamepadButtonPressed(p, GamepadButton.LeftShoulder)) ShowWorld(false);
            if (input.IsGamepadButtonPressed(p, GamepadButton.RightShoulder)) ShowWorld(true);
        }
        // Left and right on the view button switch the view; elsewhere they move the selection as usual.
        float x = UiInput.ReadDirection(input).X;
        int push = x > 0.5f ? 1 : x < -0.5f ? -1 : 0;
        if (push != pushed && push != 0 && viewButton is { isSelected: true }) ShowWorld(push > 0);
        pushed = push;

        if (world)
        {
            refreshTimer -= scene.time.deltaTime;
            if (refreshTimer <= 0f) Request();
            WorldBoard b = services.GetWorldBoard(BoardId());
            if (!ReferenceEquals(b, shownBoard) || services.state != shownState) dirty = true;
        }
        Refresh();
    }

    private void Request()
    {
        refreshTimer = refreshInterval;
        services.RequestBoard(BoardId());
    }

    private string BoardId() => gm?.scoring.LeaderboardId(mode) ?? "";

    private void Refresh()
    {
        int shape = (world ? 2 : 0) + (IsUpright() ? 1 : 0);
        if (shape != laidOut)
        {
            laidOut = shape;
            LayOut((shape & 1) == 1);
            dirty = true;
        }
        if (!dirty) return;
        dirty = false;
        for (int i = 0; i < modeTabs.Length && i < Modes.Length; i++)
        {
            modeTabs[i].frameColor = Modes[i] == mode ? UiPalette.cyan : UiPalette.text;
            modeTabs[i].frameWhenUnselected = Modes[i] == mode;
        }
        if (viewButton != null)
            viewButton.text = world ? "<color=grey>LOCAL</color>  |  <color=cyan>WORLD</color>" : "<color=cyan>LOCAL</color>  |  <color=grey>WORLD</color>";
        websiteButton?.gameObject.SetActive(services.websiteUrl != null);
        ClearCells();
        for (int c = 0; c < Columns; c++) Cell(0, c).text = Heads[c];
        if (world) FillWorld();
        else FillLocal();
        LinkWatchButtons();
    }

    private bool IsUpright()
    {
        IDevice d = scene.platform.device;
        return d.screenHeight >= d.screenWidth;
    }

    // The columns' boxes for this view and shape: each as wide as its characters at the rows' size, the whole row
    // centred; upright, the world board leaves its dates out rather than shrink names of sixteen letters.
    private void LayOut(bool upright)
    {
        // Wide: the tabs and the switch share the top row; upright the switch stands below the tabs.
        for (int i = 0; i < modeTabs.Length; i++)
        {
            Vec2 at = upright ? new Vec2((i - 1) * 188f, -92f) : new Vec2(-430f + i * 190f, -92f);
            modeTabs[i].rect.Place(new Vec2(0.5f, 1f), at, new Vec2(180f, 42f));
        }
        viewButton?.rect.Place(new Vec2(0.5f, 1f), upright ? new Vec2(0f, -144f) : new Vec2(330f, -92f), new Vec2(330f, 42f));
        float top = upright ? -200f : -146f;
        boardBox?.Place(new Vec2(0.5f, 1f), new Vec2(0f, top), new Vec2(10f, 10f), new Vec2(0.5f, 1f));
        float rowHeight = upright ? 34f : 25f;
        float below = -top + 8f + Rows * rowHeight;
        txtStatus?.rect.Place(new Vec2(0.5f, 1f), new Vec2(0f, -below), new Vec2(upright ? 560f : 1000f, 24f));
        txtPlayer?.rect.Place(new Vec2(0.5f, 1f), new Vec2(0f, -below - (upright ? 34f : 28f)), new Vec2(upright ? 560f : 1000f, 24f));
        if (txtStatus != null) txtStatus.fontSize = upright ? 14f : 17f;
        if (txtPlayer != null) txtPlayer.fontSize = upright ? 15f : 18f;

        float[] chars = world ? WorldChars : LocalChars;
        bool dates = !(world && upright);
        float total = 0f;
        for (int c = 0; c < Columns; c++)
        {
            if (c == 4 && !dates) continue;
            total += chars[c] + (c > 0 ? GapChars : 0f);
        }
        if (!world) total += GapChars + WatchChars;
        // As large as the panel's width allows (a character is about as wide as the text is tall), up to 19.
        float room = upright ? FrontEndBuilder.PortraitRoom.X - 180f : FrontEndBuilder.LandscapeRoom.X - 180f;
        float size = MathF.Min(19f, room / total);
        float x = -total * size * 0.5f;
        for (int c = 0; c < Columns; c++)
        {
            bool shown = c != 4 || dates;
            float w = chars[c] * size;
            for (int r = 0; r < Rows; r++)
            {
                UiLabel l = Cell(r, c);
                l.gameObject.SetActive(shown);
                l.fontSize = r == 0 ? size * 0.8f : size;
                l.alignment = Aligns[c];
                l.rect.Place(new Vec2(0.5f, 1f), new Vec2(x + w * 0.5f, -(r + 0.5f) * rowHeight - (r > 0 ? 6f : 0f)), new Vec2(w, rowHeight), new Vec2(0.5f, 0.5f));
            }
            if (shown) x += w + GapChars * size;
        }
        float watchWidth = WatchChars * size;
        for (int i = 0; i < watchButtons.Length; i++)
        {
            UiButton b = watchButtons[i];
            b.rect.Place(new Vec2(0.5f, 1f), new Vec2(x + watchWidth * 0.5f, -(i + 1.5f) * rowHeight - 6f), new Vec2(watchWidth, rowHeight - 2f), new Vec2(0.5f, 0.5f));
            if (b.label != null) b.label.fontSize = size * 0.75f;
        }
    }

    private UiLabel Cell(int row, int column) => cells[row * Columns + column];

    private void ShowWatch(int place, bool on)
    {
        if (place < 1 || place > watchButtons.Length) return;
        watchButtons[place - 1].gameObject.SetActive(on);
    }

    // Down from the view switch runs through the shown WATCH buttons to BACK, and up again.
    private void LinkWatchButtons()
    {
        if (viewButton == null || websiteButton == null) return;
        UiSelectable? last = viewButton;
        UiButton? back = closeButton;
        foreach (UiButton b in watchButtons)
        {
            if (!b.gameObject.activeSelf) continue;
            b.navigationMode = UiNavigationMode.Explicit;
            b.selectOnUp = last;
            b.selectOnLeft = b.selectOnRight = null;
            if (last is UiButton prev) prev.selectOnDown = b;
            last = b;
        }
        if (last is UiButton end) end.selectOnDown = back;
        if (back != null) back.selectOnUp = last;
        websiteButton.selectOnUp = last;
    }

    private void ClearCells()
    {
        for (int place = 1; place <= watchButtons.Length; place++) ShowWatch(place, false);
        for (int i = Columns; i < cells.Length; i++)
        {
            cells[i].text = "";
            cells[i].color = UiPalette.text;
        }
        for (int c = 0; c < Columns; c++) cells[c].color = UiPalette.cyan;
    }

    private void FillLocal()
    {
        IReadOnlyList<LeaderboardEntry> entries = services.GetEntries(BoardId());
        int row = 1;
        for (int i = 0; i < entries.Count && row <= 10; i++)
        {
            LeaderboardEntry e = entries[i];
            // A game that scored nothing is no record.
            if (e.score <= 0) continue;
            SetRow(row, row, e.name ?? "---", e.score, e.wave, e.date, UiPalette.text);
            if (e.name == null) Cell(row, 1).color = UiPalette.grey;
            placeEntry[row] = i;
            ShowWatch(row, menu != null && menu.CanWatch(mode, i));
            row++;
        }
        Status(row == 1 ? "<color=grey>NO SCORES YET: PLAY A GAME</color>" : "");
        long best = gm?.prefs.HighScore(mode) ?? 0;
        if (txtPlayer != null) txtPlayer.text = "LOCAL BEST: <color=gold>" + best.ToString(CultureInfo.InvariantCulture) + "</color>";
    }

    private void FillWorld()
    {
        for (int place = 1; place <= watchButtons.Length; place++) ShowWatch(place, false);
        IGameServices s = services;
        WorldBoard b = s.GetWorldBoard(BoardId());
        shownBoard = b;
        shownState = s.state;
        if (txtPlayer != null) txtPlayer.text = "";
        if (!b.available || !s.hasWorldBoard)
        {
            Status("<color=grey>NO SCORE SERVER: THE WORLD BOARDS NEED ONE (SEE THE README)</color>");
            return;
        }
        int row = 1;
        bool playerShown = false;
        for (int i = 0; i < b.top.Count && row <= 10; i++, row++)
        {
            WorldBoardEntry e = b.top[i];
            SetRow(row, e.rank, e.name, e.score, e.wave, e.date, e.isPlayer ? UiPalette.gold : UiPalette.text);
            playerShown |= e.isPlayer;
        }
        if (b.player is WorldBoardEntry me && !playerShown)
            SetRow(Rows - 1, me.rank, me.name, me.score, me.wave, me.date, UiPalette.gold);

        bool signedIn = s.state is GameServiceState.SignedIn or GameServiceState.Offline or GameServiceState.SigningIn;
        string status;
        if (b.offline) status = b.hasData ? "<color=red>OFFLINE</color>: <color=grey>AS READ AT " + b.fetchedUtc.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture) + "</color>" : "<color=red>OFFLINE</color>: <color=grey>SERVER NOT ANSWERING</color>";
        else if (!b.hasData) status = b.loading ? "<color=grey>LOADING...</color>" : "<color=grey>NOTHING READ YET</color>";
        else if (b.top.Count == 0) status = "<color=grey>NO SCORES ON THIS BOARD YET</color>";
        else status = "";
        if (!signedIn) status = (status.Length > 0 ? status + "   " : "") + "<color=red>NOT SIGNED IN</color>: <color=grey>LEADERBOARD IN OPTIONS</color>";
        Status(status);
        if (txtPlayer == null) return;
        if (b.player is WorldBoardEntry p)
            txtPlayer.text = "YOU: <color=gold>" + p.name + "</color>  RANK <color=gold>" + p.rank.ToString(CultureInfo.InvariantCulture) + "</color> OF "
                + b.totalPlayers.ToString(CultureInfo.InvariantCulture) + "  BEST <color=gold>" + p.score.ToString(CultureInfo.InvariantCulture) + "</color>";
        else if (signedIn && b.hasData && s.playerName != null)
            txtPlayer.text = "<color=grey>" + s.playerName + ": NO SCORE ON THIS BOARD YET</color>";
    }

    private void SetRow(int row, long rank, string name, long score, int wave, DateTime date, ColorRGBA color)
    {
        Cell(row, 0).text = rank.ToString(CultureInfo.InvariantCulture) + ".";
        Cell(row, 1).text = name;
        Cell(row, 2).text = score.ToString(CultureInfo.InvariantCulture);
        Cell(row, 3).text = wave > 0 ? wave.ToString(CultureInfo.InvariantCulture) : "";
        Cell(row, 4).text = date == DateTime.MinValue ? "" : date.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        for (int c = 0; c < Columns; c++) Cell(row, c).color = color;
        // Names are shown as they are, not read as colour tags.
        Cell(row, 1).richText = false;
    }

    private void Status(string text)
    {
        if (txtStatus != null) txtStatus.text = text;
    }
}
