/*
 * Checks that an atomic write leaves the file with exactly the Unix mode it was given, both when
 * it creates the file and when it replaces one.
 */
using Warpline.Engine.Storage;
using Warpline.Tests.Support;

namespace Warpline.Tests.Storage;

public sealed class AtomicFileModeTests
{
    [Fact]
    public void A_secret_is_created_readable_by_its_owner_only_and_stays_so_when_replaced()
    {
        // Windows has no Unix file modes and reading one throws there, so the test ends early.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        string path = dir.File("account.json");
        const UnixFileMode secret = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        AtomicFile.Write(path, "one"u8.ToArray(), secret);
        Assert.Equal(secret, File.GetUnixFileMode(path));
        AtomicFile.Write(path, "two"u8.ToArray(), secret);
        Assert.Equal(secret, File.GetUnixFileMode(path));
        Assert.Equal("two", File.ReadAllText(path));
    }
}
