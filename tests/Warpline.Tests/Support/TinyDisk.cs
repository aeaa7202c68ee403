using System.Diagnostics;

namespace Warpline.Tests.Support;

/// <summary>
/// A small tmpfs mounted for one test, to fill up: the only honest way to see what the game does when the disk is
/// full. Mounting needs root on Linux; elsewhere the tests that need it are skipped (<see cref="TinyDiskFactAttribute"/>).
/// </summary>
public sealed class TinyDisk : IDisposable
{
    private static readonly Lazy<string?> Why = new(Probe);

    /// <summary>Null when a tmpfs can be mounted here, else why not.</summary>
    public static string? Unavailable() => Why.Value;

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a full disk is made with a tmpfs, on Linux only";
        if (!Environment.IsPrivilegedProcess) return "mounting a tmpfs to fill up needs root";
        try
        {
            using var probe = new TinyDisk(64);
            return null;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    }

    public TinyDisk(int kilobytes)
    {
        path = Path.Combine(Path.GetTempPath(), "warpline-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        (int rc, string err) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path);
        if (rc != 0)
        {
            Directory.Delete(path);
            throw new InvalidOperationException("cannot mount a tmpfs: " + err.Trim());
        }
    }

    public string path { get; }

    public string File(string name) => System.IO.Path.Combine(path, name);

    /// <summary>Writes a filler file until the disk refuses another byte.</summary>
    public void Fill()
    {
        using var fs = new FileStream(File("filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        byte[] block = new byte[4096];
        try
        {
            while (true) fs.Write(block);
        }
        catch (IOException)
        {
        }
        try
        {
            while (true) fs.Write(block, 0, 1);
        }
        catch (IOException)
        {
        }
    }

    private static (int, string) Run(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit(30_000);
        return (p.ExitCode, err);
    }

    public void Dispose()
    {
        Run("umount", "-l", path);
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
