/*
 * Publishes the game once, copies the result to a temporary folder for each test, and runs the
 * copy as a separate process. Installed supplies the copy, triggering the shared publish on first
 * use, and Start launches it with a cleared environment and collects exit code and output. Where
 * InstalledRuntime finds a .NET folder and CanHide shows that private mounts work, Start also
 * covers that folder with an empty file system. One test plays headless and reads the JSON
 * summary; the other opens a window and inspects a screenshot.
 */
using System.Diagnostics;
using System.Text.Json;
using Warpline.Tests.Support;

namespace Warpline.Tests.Desktop;

/// <summary>
/// The Linux release folder as a player gets it: published with its profile, moved somewhere else, and started from
/// there with a bare environment. Where the machine allows it, the installed .NET is hidden from the process as
/// well, so a folder that secretly leaned on it would fail here rather than on a player's machine.
/// </summary>
[Trait(Categories.Name, Categories.Publish)]
[Collection(RealWindowGroup.Name)]
public sealed class PublishedBuildTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder, deleted by Dispose
    /// along with the copy, home and data in it.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Publishing is slow, so it runs at most once per test process. A null result is kept as well:
    /// after one failure the later tests fail at once instead of publishing again.
    /// </summary>
    private static readonly Lazy<string?> Published = new(Publish, LazyThreadSafetyMode.ExecutionAndPublication);
    /// <summary>
    /// Filled by Publish, so it only means something after Published.Value has been read.
    /// </summary>
    private static string publishLog = "";

    [Fact]
    public void The_release_folder_reports_its_version_and_plays_headless_without_the_installed_runtime()
    {
        string folder = Installed();

        var version = Start(folder, ["--version"], window: false);
        Assert.True(version.exitCode == 0, version.stderr);
        Assert.Matches(@"^Warpline \d+\.\d+\.\d+ \((commit [0-9a-f]{7}, )?linux-x64\)$", version.stdout.Trim());

        var run = Start(folder, ["--headless", "--seconds", "5", "--mode", "classic", "--bot", "aim", "--data-dir", Path.Combine(temp.path, "data")], window: false);
        Assert.True(run.exitCode == 0, run.stderr);
        using JsonDocument summary = JsonDocument.Parse(run.stdout.Trim());
        // 5 seconds at 60 frames a second.
        Assert.Equal(300, summary.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal("playing", summary.RootElement.GetProperty("state").GetString());
        Assert.Equal(0, summary.RootElement.GetProperty("exceptions").GetInt32());
    }

    [DisplayFact]
    public void The_release_folder_opens_the_window_and_draws_the_menu()
    {
        string folder = Installed();
        string shot = Path.Combine(temp.path, "menu.png");

        var run = Start(folder, ["--frames", "90", "--screenshot", shot, "--data-dir", Path.Combine(temp.path, "data")], window: true);

        Assert.True(run.exitCode == 0, $"exit {run.exitCode}: {run.stderr}");
        Assert.True(File.Exists(shot), "no screenshot: " + run.stderr);
        Png img = Png.Read(shot);
        Assert.Equal((1280, 720), (img.width, img.height));
        // The title and menu are bright lines on a dark sky: some pixels lit, most of the frame dark.
        int lit = 0;
        // Every second pixel in both directions is looked at, a quarter of the frame. For 1280 x
        // 720 that is 230,400 samples, of which 576 to 76,800 may be lit: a blank frame falls
        // below the range and a washed-out one above it.
        for (int y = 0; y < img.height; y += 2)
            for (int x = 0; x < img.width; x += 2)
                if (img.Brightness(x, y) > 150) lit++;
        int samples = img.width * img.height / 4;
        Assert.InRange(lit, samples / 400, samples / 3);
        Assert.True(File.Exists(Path.Combine(temp.path, "data", "warpline.log")), "the log was not written to the data folder");
    }

    /// <summary>A copy of the published folder in a fresh place, so nothing may point back into the build tree.</summary>
    private string Installed()
    {
        // Comes before Published.Value, so the publish does not start unless this category's
        // requirement is met.
        Categories.Require(Categories.Publish, "dotnet publish");
        string? published = Published.Value;
        Assert.True(published != null, "dotnet publish with the linux-x64 profile failed:\n" + publishLog);
        string target = Path.Combine(temp.path, "warpline-linux-x64");
        CopyFolder(published!, target);
        return target;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            string dest = Path.Combine(to, Path.GetFileName(file));
            File.Copy(file, dest);
            // Sets the Unix permissions explicitly, since the game cannot be started without its
            // execute bit.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dest, File.GetUnixFileMode(file));
        }
        foreach (string dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>
    /// Returns the output folder, or null if the solution folder is not found, the publish fails or
    /// times out, or no Warpline executable comes out of it.
    /// </summary>
    private static string? Publish()
    {
        // Walks up from the test binaries until a folder holds the solution file; at the top of
        // the drive GetDirectoryName gives null and the search ends.
        string? root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Warpline.slnx"))) root = Path.GetDirectoryName(root);
        if (root == null) return null;
        // The process id keeps test runs going on at the same time from publishing into one
        // folder.
        string output = Path.Combine(Path.GetTempPath(), "warpline-publish-" + Environment.ProcessId);
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                "publish", Path.Combine(root, "src", "Warpline.Desktop", "Warpline.Desktop.csproj"),
                "-p:PublishProfile=linux-x64", $"-p:PublishDir={output}/", "-v", "q",
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        // Stderr is read in the background while stdout is read to its end. Reading them one after
        // the other could hang, with the child blocked on a full pipe that nobody empties.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string outText = p.StandardOutput.ReadToEnd();
        bool finished = p.WaitForExit(600_000);
        publishLog = outText + err.Result;
        if (!finished || p.ExitCode != 0) return null;
        return File.Exists(Path.Combine(output, "Warpline")) ? output : null;
    }

    private sealed record Outcome(int exitCode, string stdout, string stderr);

    /// <summary>
    /// Starts the folder's executable with only what a desktop session provides. As root with unshare, the process
    /// gets a private view of the file system in which the installed .NET and the package cache are empty folders.
    /// </summary>
    private Outcome Start(string folder, string[] args, bool window)
    {
        string exe = Path.Combine(folder, "Warpline");
        string home = Path.Combine(temp.path, "home");
        Directory.CreateDirectory(home);
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        // A window test without a display gets a virtual X server of its own; headless starts
        // never need one.
        bool ownServer = window && display.Length == 0;

        var command = new List<string>();
        // With -a, xvfb-run picks a free server number, so it does not collide with a server
        // already running.
        if (ownServer) command.AddRange(["xvfb-run", "-a", "-s", "-screen 0 1920x1080x24"]);
        string? dotnetRoot = InstalledRuntime();
        bool hide = dotnetRoot != null && CanHide();
        if (hide)
        {
            // The mounts are joined with &&, so if one fails the game is not started and the test
            // fails, rather than passing with the runtime still visible.
            string hidden = $"mount -t tmpfs none '{dotnetRoot}'";
            string cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget");
            if (Directory.Exists(cache)) hidden += $" && mount -t tmpfs none '{cache}'";
            // unshare -m gives the process its own mount table, so the rest of the machine keeps
            // seeing the real folders. After -c, sh takes exe as $0 and the arguments added below
            // as $@, which passes them on without quoting trouble; exec then replaces the shell
            // with the game.
            command.AddRange(["unshare", "-m", "sh", "-c", hidden + " && exec \"$0\" \"$@\"", exe]);
        }
        else
        {
            command.Add(exe);
        }
        command.AddRange(args);

        var psi = new ProcessStartInfo(command[0]);
        foreach (string a in command.Skip(1)) psi.ArgumentList.Add(a);
        psi.WorkingDirectory = home;
        // Inherited variables such as DOTNET_ROOT could lead the game to an installed runtime, so
        // it starts from nothing and gets back only what is set below.
        psi.Environment.Clear();
        psi.Environment["PATH"] = "/usr/local/bin:/usr/bin:/bin";
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        // With its own server, xvfb-run sets DISPLAY for the game, so only an existing display has
        // to be passed on, with its authority file if there is one.
        if (window && !ownServer)
        {
            psi.Environment["DISPLAY"] = display;
            string? auth = Environment.GetEnvironmentVariable("XAUTHORITY");
            if (auth != null) psi.Environment["XAUTHORITY"] = auth;
        }
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.RedirectStandardInput = true;
        using var p = Process.Start(psi)!;
        // Closing stdin at once means a read from it meets the end of input instead of waiting for
        // a person.
        p.StandardInput.Close();
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // The whole tree is killed because the game may be running under xvfb-run. If the
            // process ends just before the kill, the exception is ignored and the timeout is still
            // reported.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException("the published game did not exit in time: " + string.Join(' ', command));
        }
        p.WaitForExit();
        return new Outcome(p.ExitCode, outp.Result, err.Result);
    }

    /// <summary>The folder of the .NET that runs these tests, when it is a system-wide install outside our temp.</summary>
    private static string? InstalledRuntime()
    {
        string? dotnet = Environment.ProcessPath;
        if (dotnet == null || !Path.GetFileNameWithoutExtension(dotnet).Equals("dotnet", StringComparison.Ordinal))
            dotnet = Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location) ?? "", "..", "..", "..", "dotnet");
        string dir = Path.GetFullPath(Path.GetDirectoryName(dotnet) ?? "");
        // Only a folder that really holds the shared runtime is returned, because Start mounts an
        // empty file system over whatever this gives.
        return Directory.Exists(Path.Combine(dir, "shared", "Microsoft.NETCore.App")) ? dir : null;
    }

    /// <summary>
    /// Tries a harmless mount in a private namespace, since even root may be denied this, for
    /// example inside a container.
    /// </summary>
    private static bool CanHide()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return false;
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", ["-m", "sh", "-c", "mount -t tmpfs none /mnt && true"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when unshare cannot be started, for instance because it is
            // not installed; the game then runs without hiding anything.
            return false;
        }
    }
}
