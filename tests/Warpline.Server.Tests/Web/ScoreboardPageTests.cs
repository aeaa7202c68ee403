/*
 * Drives the scoreboard page in a real browser and checks its content, layout and colours. Each
 * test starts a ServerProcess on a fresh SQLite file, fills it through the public API with Seed,
 * opens the page with Browser and waits for the page's own ready mark before reading anything.
 * Text and positions come from the DOM, while colours are counted in a decoded screenshot. The
 * expected values follow from Seeds, so a change there also touches the search assertions.
 */
using System.Net;
using Microsoft.Playwright;
using Warpline.Server.Tests.Support;

namespace Warpline.Server.Tests.Web;

/// <summary>The scoreboard page in headless Chromium, on a real server with seeded scores.</summary>
public sealed class ScoreboardPageTests
{
    private const string Chromium = "/usr/bin/chromium";

    /// <summary>
    /// Three scores for each board. Ace and Zoë Quinn each appear on two boards; the accented,
    /// Hebrew and punctuated names check that such text reaches the page unchanged.
    /// </summary>
    private static readonly (string board, string name, long score)[] Seeds =
    [
        ("classic", "Ace", 91_000), ("classic", "Bolt", 72_500), ("classic", "Zoë Quinn", 30_125),
        ("ramen", "Noodle", 188_000), ("ramen", "נועה", 121_000), ("ramen", "Ace", 9_000),
        ("bombscare", "Boomer", 12_400), ("bombscare", "a_b.c", 8_000), ("bombscare", "Zoë Quinn", 700),
    ];

    /// <summary>Skipped with the reason when Debian's Chromium is not installed (CI installs it).</summary>
    public sealed class ChromiumFactAttribute : FactAttribute
    {
        /// <summary>
        /// Setting Skip while the attribute is built makes xUnit report the test as skipped instead
        /// of running it.
        /// </summary>
        public ChromiumFactAttribute()
        {
            if (!File.Exists(Chromium)) Skip = "Page tests skipped: no Chromium at " + Chromium + " (apt-get install chromium)";
        }
    }

    private static async Task Seed(HttpClient http)
    {
        var tokens = new Dictionary<string, string>();
        foreach ((string board, string name, long score) in Seeds)
        {
            // A player is created at the first score and the token kept, so later scores under
            // that name belong to the same player.
            if (!tokens.TryGetValue(name, out string? token)) tokens[name] = token = (await http.CreatePlayer(name)).token;
            Assert.Equal(HttpStatusCode.OK, (await http.Play(token, board, score, 7)).StatusCode);
        }
    }

    private static async Task<IBrowserContext> Browser(IPlaywright pw, string profile, int width, int height)
    {
        // Chromium refuses to start with its sandbox as root, which is common in containers, so
        // the sandbox is on only for other users.
        bool root = Environment.UserName == "root";
        return await pw.Chromium.LaunchPersistentContextAsync(profile, new BrowserTypeLaunchPersistentContextOptions
        {
            ExecutablePath = Chromium,
            Headless = true,
            ChromiumSandbox = !root,
            Args = ["--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
            ViewportSize = new ViewportSize { Width = width, Height = height },
        });
    }

    /// <summary>
    /// Lies outside the test's TempFolder, so the pictures are still there to look at after the
    /// run; the next run overwrites them.
    /// </summary>
    private static string ShotFolder()
    {
        string d = Path.Combine(Path.GetTempPath(), "warpline-server-tests", "page-shots");
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// The three channels together must stay below 90: (29, 30, 30) is dark, (30, 30, 30) is not.
    /// </summary>
    private static bool Dark(int r, int g, int b) => r + g + b < 90;

    [ChromiumFact]
    public async Task The_boards_show_the_scores_the_search_finds_a_player_and_it_looks_like_the_game()
    {
        // Declared first and so disposed last: the browser and the server are closed before the
        // folder with their profile and database is deleted.
        using var folder = new TempFolder();
        using ServerProcess server = await ServerProcess.StartAsync("sqlite:" + Path.Combine(folder.Path, "scores.db"));
        await Seed(server.Http);
        using IPlaywright pw = await Playwright.CreateAsync();
        await using IBrowserContext browser = await Browser(pw, Path.Combine(folder.Path, "profile"), 1500, 1000);
        // A persistent context normally opens with a page already, which is used rather than
        // adding a second.
        IPage page = browser.Pages.Count > 0 ? browser.Pages[0] : await browser.NewPageAsync();
        // Collects console errors, console warnings and uncaught exceptions. The handlers are
        // attached before the page loads so that start-up problems count too, and the list must
        // still be empty at the end of the test.
        var problems = new List<string>();
        page.Console += (_, m) => { if (m.Type is "error" or "warning") problems.Add(m.Text); };
        page.PageError += (_, e) => problems.Add(e);

        await page.GotoAsync($"http://127.0.0.1:{server.Port}/");
        await page.WaitForSelectorAsync("body[data-ready='1']", new PageWaitForSelectorOptions { Timeout = 20_000 });

        foreach (string board in new[] { "classic", "ramen", "bombscare" })
        {
            // The order expected on the page is worked out from the seeds: highest score first.
            var expected = Seeds.Where(s => s.board == board).OrderByDescending(s => s.score).ToList();
            IReadOnlyList<string> names = await page.Locator($".board[data-board='{board}'] tbody td.name").AllInnerTextsAsync();
            Assert.Equal(expected.Select(s => s.name), names);
            // Scores are drawn as SVG and have no text to read, so the label is compared instead:
            // plain digits without separators, such as 91000.
            IReadOnlyList<string?> scores = await page.Locator($".board[data-board='{board}'] tbody td.score svg").EvaluateAllAsync<string?[]>("n => n.map(e => e.getAttribute('aria-label'))");
            Assert.Equal(expected.Select(s => s.score.ToString(System.Globalization.CultureInfo.InvariantCulture)), scores);
            Assert.Equal(["1", "2", "3"], await page.Locator($".board[data-board='{board}'] tbody td.rank svg").EvaluateAllAsync<string[]>("n => n.map(e => e.getAttribute('aria-label'))"));
        }
        // Names are text on the page, not markup.
        Assert.Equal(0, await page.Locator(".board tbody td.name *:not(bdi)").CountAsync());

        var boxes = new List<LocatorBoundingBoxResult>();
        foreach (string board in new[] { "classic", "ramen", "bombscare" }) boxes.Add((await page.Locator($".board[data-board='{board}']").BoundingBoxAsync())!);
        // Each board must end to the left of where the next begins; together with the nearly equal
        // tops below, that makes one row.
        Assert.True(boxes[0].X + boxes[0].Width < boxes[1].X && boxes[1].X + boxes[1].Width < boxes[2].X, "the boards stand side by side");
        Assert.InRange(Math.Abs(boxes[0].Y - boxes[2].Y), 0, 2);

        byte[] shot = await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ShotFolder(), "scoreboard-1500.png") });
        PngImage img = PngImage.Decode(shot);
        // This shot covers just the viewport, so the boxes measured above can be used directly as
        // pixel areas in it.
        Assert.True(img.Count(0, 0, img.Width, img.Height, Dark) > img.Width * img.Height * 0.6, "the page is dark");
        (string board, Func<int, int, int, bool> neon)[] hues =
        [
            ("classic", (r, g, b) => b > 170 && g > 150 && r < 140),
            ("ramen", (r, g, b) => r > 180 && g > 150 && b < 130),
            ("bombscare", (r, g, b) => r > 180 && b > 70 && g < 130),
        ];
        // The three colour tests exclude one another: classic needs red below 140 and the others
        // above 180, and those two part at green. White text passes none of them. A board needs
        // more than 1500 pixels of its own colour and fewer than a quarter as many of the next
        // board's, so 1600 of its own allow at most 399 of the other.
        for (int i = 0; i < 3; i++)
        {
            LocatorBoundingBoxResult box = boxes[i];
            int neon = img.Count((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, hues[i].neon);
            Assert.True(neon > 1500, $"{hues[i].board}: only {neon} pixels of its colour");
            int others = img.Count((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, hues[(i + 1) % 3].neon);
            Assert.True(others < neon / 4, $"{hues[i].board} wears another board's colour");
        }
        LocatorBoundingBoxResult title = (await page.Locator(".title img").BoundingBoxAsync())!;
        Assert.True(title.Width > 400);
        // Counts near-white pixels, which shows that the title image was really drawn and does not
        // merely take up space.
        int bright = img.Count((int)title.X, (int)title.Y, (int)title.Width, (int)title.Height, (r, g, b) => r > 200 && g > 200 && b > 220);
        Assert.True(bright > 2000, $"the title's lines: only {bright} bright pixels");

        // Part of the name in lower case has to find the player.
        await page.FillAsync("#search-name", "zoë");
        await page.PressAsync("#search-name", "Enter");
        // The answer arrives after the key press, so the assertions wait for the player's
        // highlighted row.
        await page.WaitForSelectorAsync("#standing .mini tr.me", new PageWaitForSelectorOptions { Timeout = 10_000 });
        Assert.Equal(["Zoë Quinn"], await page.Locator("#search-results .who").AllInnerTextsAsync());
        Assert.Contains("CLASSIC #3", await page.Locator("#search-results .where").InnerTextAsync(), StringComparison.Ordinal);
        // One row each for classic and bombscare, the two boards on which this player has a score;
        // ramen shows its empty text instead.
        Assert.Equal(["Zoë Quinn", "Zoë Quinn"], await page.Locator("#standing tr.me td.name").AllInnerTextsAsync());
        Assert.Equal("NO SCORE", await page.Locator("#standing .mini[data-board='ramen'] .empty").InnerTextAsync());
        await page.FillAsync("#search-name", "nobody here");
        await page.PressAsync("#search-name", "Enter");
        // Waits for the message itself, because the status may still belong to the previous
        // search; if it does not come, the wait times out and the test fails.
        await page.WaitForFunctionAsync("() => document.getElementById('search-status').textContent === 'NO PLAYER FOUND'");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ShotFolder(), "scoreboard-search.png"), FullPage = true });
        Assert.Empty(problems);
    }

    [ChromiumFact]
    public async Task On_a_phone_the_boards_stack()
    {
        using var folder = new TempFolder();
        using ServerProcess server = await ServerProcess.StartAsync("sqlite:" + Path.Combine(folder.Path, "scores.db"));
        await Seed(server.Http);
        using IPlaywright pw = await Playwright.CreateAsync();
        await using IBrowserContext browser = await Browser(pw, Path.Combine(folder.Path, "profile"), 390, 844);
        IPage page = browser.Pages.Count > 0 ? browser.Pages[0] : await browser.NewPageAsync();
        await page.GotoAsync($"http://127.0.0.1:{server.Port}/");
        await page.WaitForSelectorAsync("body[data-ready='1']", new PageWaitForSelectorOptions { Timeout = 20_000 });
        var boxes = new List<LocatorBoundingBoxResult>();
        foreach (string board in new[] { "classic", "ramen", "bombscare" }) boxes.Add((await page.Locator($".board[data-board='{board}']").BoundingBoxAsync())!);
        // Each board must end above the top of the next, the counterpart of the side-by-side check
        // on the wide page.
        Assert.True(boxes[0].Y + boxes[0].Height <= boxes[1].Y && boxes[1].Y + boxes[1].Height <= boxes[2].Y, "the boards stack");
        // The right edge must reach at least 300 of the 390 pixels and not run past the screen.
        Assert.All(boxes, b => Assert.InRange(b.X + b.Width, 300, 390));
        // A scroll width above the window's width would mean sideways scrolling.
        Assert.False(await page.EvaluateAsync<bool>("() => document.documentElement.scrollWidth > window.innerWidth"), "nothing is wider than the phone");
        byte[] shot = await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ShotFolder(), "scoreboard-390.png"), FullPage = true });
        PngImage img = PngImage.Decode(shot);
        Assert.True(img.Count(0, 0, img.Width, img.Height, Dark) > img.Width * img.Height * 0.55, "the page is dark");
    }
}
