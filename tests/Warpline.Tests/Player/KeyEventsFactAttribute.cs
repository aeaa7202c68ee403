/*
 * Decides, when the attribute is constructed, whether a test can run on this machine, and
 * otherwise sets the skip reason. Requirements are tried in order and the first one missing
 * supplies the text.
 */
using Warpline.Tests.Support;
using Xunit.Sdk;

namespace Warpline.Tests.Player;

/// <summary>A fact that needs a display and real X key events (xdotool) and screen grabs (ImageMagick's import).</summary>
[TraitDiscoverer(WindowTraitDiscoverer.TypeName, WindowTraitDiscoverer.AssemblyName)]
internal sealed class KeyEventsFactAttribute : FactAttribute, ITraitAttribute
{
    public KeyEventsFactAttribute()
    {
        string? why = DesktopApp.NoDisplayReason();
        if (why == null && !OperatingSystem.IsLinux()) why = "real key events are sent with xdotool on Linux only";
        if (why == null && !OnPath("xdotool")) why = "xdotool is not installed: no way to send real key events";
        if (why == null && !OnPath("import")) why = "ImageMagick's import is not installed: no way to grab the screen";
        if (why != null) Skip = why;
    }

    /// <summary>
    /// Looks for a file of exactly this name in each PATH folder; it does not check that the file
    /// can be executed.
    /// </summary>
    internal static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool)));
}
