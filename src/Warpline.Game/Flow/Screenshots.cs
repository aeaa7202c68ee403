using System.Globalization;
using Warpline.Engine.UI;
using Warpline.Game.Input;

namespace Warpline.Game.Flow;

/// <summary>
/// Screenshots on request: the active input device's third action button (C on the keyboard) or its right trigger
/// captures the frame as "Screenshot" + the local date and time + ".png" in the screenshot folder.
/// </summary>
public sealed class Screenshots : Behaviour
{
    /// <summary>Folder screenshots are written to; null uses "Screenshots" in the data folder.</summary>
    public string? screenshotFolder;

    private InputManager? inputManager;

    /// <summary>Raised with the file's name when a screenshot is on its way to disk.</summary>
    public event Action<string>? Taken;

    private IDevice device => scene.platform.device;

    protected override void OnCreate() => scene.AddService(this);

    protected override void OnDestroyed() => scene.RemoveService(this);

    protected override void OnLateTick()
    {
        // The scene's input service, looked for until there is one: a late tick runs every frame.
        if (inputManager == null && !scene.TryGetService(out inputManager)) return;
        InputDevice d = inputManager.activeDevice;
        if (d.isNull || !(d.Action3.WasPressed || d.RightTrigger.WasPressed)) return;
        // C is a letter to a name or initials being typed: it goes into the field, and no shot is taken.
        if (scene.platform.input.IsKeyPressed(Key.C) && UiCanvas.Find(scene)?.selected is UiTextField { interactable: true, isActiveAndEnabled: true }) return;
        TakeScreenshot();
    }

    /// <summary>
    /// Asks the platform to capture this frame as "Screenshot" + local date and time + ".png" in the screenshot
    /// folder; returns the path, or null when the folder cannot be used.
    /// </summary>
    public string? TakeScreenshot()
    {
        string folder = Path.GetFullPath(screenshotFolder ?? Path.Combine(device.dataFolder, "Screenshots"));
        string stamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, "Screenshot" + stamp + ".png");
        // A second shot within the same second must not replace the first.
        for (int n = 2; File.Exists(path) && n < 100; n++) path = Path.Combine(folder, "Screenshot" + stamp + "_" + n + ".png");
        string full = Path.GetFullPath(path);
        if (!full.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scene.log.Write($"Could not create the screenshot folder {folder}: {e.Message.ReplaceLineEndings(" ")}");
            return null;
        }
        if (device.CaptureScreenshot(full)) Taken?.Invoke(Path.GetFileName(full));
        return full;
    }
}
