using Warpline.Engine.Mathematics;

namespace Warpline.Engine.UI;

/// <summary>
/// The UI's colours, and the names rich-text colour tags may use. Named colours are the game's own hues (a
/// soft green and a warm red rather than pure primaries), so tagged words sit in the same light as the play field.
/// </summary>
public static class UiPalette
{
    /// <summary>Default text and frame colour.</summary>
    public static ColorRGBA text => new(0.92f, 0.95f, 1f, 1f);

    /// <summary>"green": confirmations, options switched on.</summary>
    public static ColorRGBA green => new(0.35f, 1f, 0.35f, 1f);

    /// <summary>"red": warnings, options switched off.</summary>
    public static ColorRGBA red => new(1f, 0.3f, 0.25f, 1f);

    /// <summary>"yellow" (also "gold").</summary>
    public static ColorRGBA gold => new(1f, 0.85f, 0.2f, 1f);

    /// <summary>"orange".</summary>
    public static ColorRGBA orange => new(1f, 0.55f, 0.1f, 1f);

    /// <summary>"cyan".</summary>
    public static ColorRGBA cyan => new(0.2f, 0.9f, 1f, 1f);

    /// <summary>"blue": the grid's blue.</summary>
    public static ColorRGBA blue => new(0.3f, 0.45f, 1f, 1f);

    /// <summary>"purple" (also "violet").</summary>
    public static ColorRGBA violet => new(0.7f, 0.35f, 1f, 1f);

    /// <summary>"magenta" (also "pink").</summary>
    public static ColorRGBA pink => new(1f, 0.25f, 0.55f, 1f);

    /// <summary>"grey" (also "gray").</summary>
    public static ColorRGBA grey => new(0.6f, 0.62f, 0.68f, 1f);

    /// <summary>"white".</summary>
    public static ColorRGBA white => ColorRGBA.White;

    /// <summary>Looks up a colour name (any case); false for names the palette lacks.</summary>
    public static bool TryGetNamed(ReadOnlySpan<char> name, out ColorRGBA color)
    {
        color = default;
        if (Is(name, "green")) color = green;
        else if (Is(name, "red")) color = red;
        else if (Is(name, "white")) color = white;
        else if (Is(name, "yellow") || Is(name, "gold")) color = gold;
        else if (Is(name, "orange")) color = orange;
        else if (Is(name, "cyan")) color = cyan;
        else if (Is(name, "blue")) color = blue;
        else if (Is(name, "purple") || Is(name, "violet")) color = violet;
        else if (Is(name, "magenta") || Is(name, "pink")) color = pink;
        else if (Is(name, "grey") || Is(name, "gray")) color = grey;
        else return false;
        return true;
    }

    private static bool Is(ReadOnlySpan<char> name, string known) => name.Equals(known, StringComparison.OrdinalIgnoreCase);
}
