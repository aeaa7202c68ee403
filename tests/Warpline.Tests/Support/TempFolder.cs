/*
 * Gives a test its own uniquely named folder: the constructor creates it, File only builds paths
 * inside it, and Dispose removes it with its contents, tolerating I/O and access errors.
 */
namespace Warpline.Tests.Support;

/// <summary>A fresh folder under the system's temp folder, deleted with the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        path = Path.Combine(Path.GetTempPath(), "warpline-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
    }

    public string path { get; }

    public string File(string name) => Path.Combine(path, name);

    public void Dispose()
    {
        try
        {
            foreach (string f in Directory.EnumerateFileSystemEntries(path, "*", SearchOption.AllDirectories))
            {
                // A read-only file can make the delete fail on Windows, so attributes are reset
                // first.
                if (System.IO.File.Exists(f)) System.IO.File.SetAttributes(f, FileAttributes.Normal);
            }
            Directory.Delete(path, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
