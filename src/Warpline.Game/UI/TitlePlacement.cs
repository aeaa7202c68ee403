using Warpline.Game.Play;

namespace Warpline.Game.UI;

/// <summary>
/// Where the menu's title and its frame sit on a screen: the title's size (pixels per design unit of the artwork)
/// and the height of their centre as a fraction of the screen from the bottom. The title is drawn in lines, which
/// the play area clips, so on a screen where the play area does not reach the title's usual place and size (a
/// narrow upright window, a squarish one) it shrinks and comes down until it fits; its frame follows by
/// <see cref="frameScale"/>.
/// </summary>
internal readonly struct TitlePlacement
{
    /// <summary>Height of the title's centre as a fraction of the screen wherever there is room.</summary>
    public const float PreferredHeight = 0.78f;

    /// <summary>Height of the frame round the title, in the menu's reference pixels.</summary>
    public const float FrameHeight = 170f;

    // How far the frame's outline can stand off its box, in reference pixels.
    private const float FrameOutline = 4f;

    // Half the artwork's extent in design units (its drawing is centred on the anchor).
    private static readonly Vec2 ArtHalfSize = LogoArtwork.HalfSize;

    /// <summary>Pixels per design unit of the artwork.</summary>
    public readonly float unit;

    /// <summary>Height of the centre as a fraction of the screen from its bottom.</summary>
    public readonly float heightFraction;

    /// <summary>Scale of the frame relative to the rest of the menu: below 1 where the title had to shrink.</summary>
    public readonly float frameScale;

    private TitlePlacement(float unit, float heightFraction, float frameScale)
    {
        this.unit = unit;
        this.heightFraction = heightFraction;
        this.frameScale = frameScale;
    }

    /// <summary>
    /// The placement on a <paramref name="width"/> × <paramref name="height"/> screen whose play area, centred on the
    /// screen, is <paramref name="playArea"/>; <paramref name="menuScale"/> is the menu's screen pixels per reference
    /// pixel and <paramref name="menuFit"/> how much that is scaled down to fit the screen (1 where it is not).
    /// </summary>
    public static TitlePlacement For(int width, int height, RectF playArea, float menuScale, float menuFit)
    {
        float unit = 1000f * (Math.Min(width, height) / PlayArea.BaseShortSide);
        if (menuFit < 1f) unit *= menuFit;
        float frame = 1f;
        float halfWidth = ArtHalfSize.X * unit;
        if (playArea.width > 0f && halfWidth > playArea.width * 0.5f)
        {
            frame = playArea.width * 0.5f / halfWidth;
            unit *= frame;
        }

        float fraction = PreferredHeight;
        if (height > 0 && playArea.height > 0f)
        {
            // The frame stays inside the play area too, which leaves room above the top line for its glow.
            float titleHalf = ArtHalfSize.Y * unit * 1.25f;
            float frameHalf = (FrameHeight * 0.5f + FrameOutline) * menuScale * frame;
            float top = height * 0.5f + playArea.height * 0.5f - MathF.Max(titleHalf, frameHalf);
            if (height * fraction > top) fraction = MathF.Max(0.5f, top / height);
        }
        return new TitlePlacement(unit, fraction, frame);
    }
}
