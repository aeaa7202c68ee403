/*
 * Checks which build folders may be named by a version and how an installed build is found and
 * started. GameVersion.IsWellFormed is tried on its own with plain and hostile names. GameBuilds
 * is then pointed at a "builds" folder inside a temporary one, which the Build helper fills. The
 * lookups go through both Versions and Find, so a name that is not listed must also come back as
 * null.
 */
using Warpline.Server.Replays;
using Warpline.Server.Tests.Support;

namespace Warpline.Server.Tests.Replays;

public sealed class GameBuildsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no test sees the builds
    /// another one wrote.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("1.0.0", true)]
    [InlineData("1.0.0+4a391a17bed9e9e61e4ca1eb249bf16a7dbad0e0", true)]
    [InlineData("2024.12-rc_1", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../builds", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/etc", false)]
    [InlineData(".hidden", false)]
    [InlineData("-rf", false)]
    [InlineData("1..2", false)]
    [InlineData("1.0\n", false)]
    [InlineData("1.0 beta", false)]
    [InlineData("1.0\u0000", false)]
    [InlineData("1.0;rm -rf ~", false)]
    [InlineData("$(id)", false)]
    [InlineData("１.０", false)]
    [InlineData("vvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvvv", false)]
    public void Only_plain_folder_names_are_versions(string version, bool ok) => Assert.Equal(ok, GameVersion.IsWellFormed(version));

    private void Build(string name, string file, bool executable = true)
    {
        string dir = Path.Combine(folder.Path, "builds", name);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, file);
        File.WriteAllText(path, "#!/bin/sh\n");
        // Unix file modes cannot be set on Windows, so there the executable argument has no
        // effect.
        if (!OperatingSystem.IsWindows() && executable) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    [Fact]
    public void Versions_come_from_the_folder_listing_and_nothing_else()
    {
        Build("1.0.0+a", "Warpline");
        Build("1.0.0+b", "Warpline.dll");
        Build("empty", "readme.txt");
        Build(".secret", "Warpline");
        Build("not executable", "Warpline", executable: false);
        // A build outside the folder that a path in a replay might try to reach.
        Directory.CreateDirectory(Path.Combine(folder.Path, "outside"));
        File.WriteAllText(Path.Combine(folder.Path, "outside", "Warpline.dll"), "");
        var builds = new GameBuilds(Path.Combine(folder.Path, "builds"));

        // The exact list also fixes the order: "1.0.0+a" comes before "1.0.0+b".
        Assert.Equal(["1.0.0+a", "1.0.0+b"], builds.Versions);
        GameBuild a = builds.Find("1.0.0+a")!;
        Assert.Equal(Path.Combine(folder.Path, "builds", "1.0.0+a", "Warpline"), a.Program);
        Assert.Empty(a.PrefixArguments);
        GameBuild b = builds.Find("1.0.0+b")!;
        // A .dll needs a host program to start it, so its path goes ahead of the other arguments;
        // the plain "Warpline" file is itself the program and needs none.
        Assert.Equal([Path.Combine(folder.Path, "builds", "1.0.0+b", "Warpline.dll")], b.PrefixArguments);
        // Near misses count as unknown: "1.0.0+A" differs only in case, "1.0.0+a/" by a slash and
        // " 1.0.0+a" by a leading space.
        foreach (string bad in (string[])["../outside", "..", "1.0.0+A", "1.0.0+a/", " 1.0.0+a", "empty", ".secret", "not executable", ""])
            Assert.Null(builds.Find(bad));
    }

    [Fact]
    public void A_missing_folder_holds_no_builds_and_a_build_installed_later_is_seen()
    {
        var builds = new GameBuilds(Path.Combine(folder.Path, "builds"));
        Assert.Empty(builds.Versions);
        Build("2.0.0", "Warpline");
        // Versions was read just before the build appeared. The wait lets the test pass even if
        // that empty listing is reused for up to about a second.
        Thread.Sleep(1100);
        Assert.Equal(["2.0.0"], builds.Versions);
    }
}
