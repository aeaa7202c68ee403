namespace Warpline.Game.Waves;

/// <summary>
/// Which waves a row of a wave table is for: a range of wave numbers, optionally only those whose last digit is one
/// of a few (w mod 10), and optionally only even ones.
/// </summary>
public readonly record struct WaveRange(int from, int to, int[]? endingIn, bool evenOnly)
{
    /// <summary>Every wave.</summary>
    public static WaveRange All => new(int.MinValue, int.MaxValue, null, false);

    /// <summary>Waves up to <paramref name="last"/>.</summary>
    public static WaveRange UpTo(int last) => All with { to = last };

    /// <summary>Waves from <paramref name="first"/> on.</summary>
    public static WaveRange From(int first) => All with { from = first };

    /// <summary>Waves <paramref name="first"/> to <paramref name="last"/>.</summary>
    public static WaveRange Between(int first, int last) => All with { from = first, to = last };

    /// <summary>Every wave whose wave number mod 10 is one of <paramref name="lastDigits"/>.</summary>
    public static WaveRange AllEndingIn(params int[] lastDigits) => All.EndingIn(lastDigits);

    /// <summary>These waves, only those whose wave number mod 10 is one of <paramref name="lastDigits"/>.</summary>
    public WaveRange EndingIn(params int[] lastDigits) => this with { endingIn = lastDigits };

    /// <summary>These waves, only the even ones.</summary>
    public WaveRange Even => this with { evenOnly = true };

    /// <summary>Whether wave <paramref name="w"/> is one of these.</summary>
    public bool Matches(int w)
        => w >= from && w <= to
            && (endingIn == null || Array.IndexOf(endingIn, w % 10) >= 0)
            && (!evenOnly || w % 2 == 0);
}
