/*
 * Makes a folder with a unique name under the system's temp path and deletes it with its contents
 * on disposal, letting a failed delete pass.
 */
namespace Warpline.Online.Tests.Support;

/// <summary>A fresh folder for one test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor's body, so path is already set here.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(path);

    public string path { get; } = Path.Combine(Path.GetTempPath(), "warpline-online-tests", Guid.NewGuid().ToString("N"));

    public string File(string name) => Path.Combine(path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
