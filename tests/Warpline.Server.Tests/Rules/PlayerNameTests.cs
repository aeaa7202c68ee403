/*
 * Checks the rules for player names: what PlayerName.Normalise stores, what it refuses and why,
 * and which names PlayerName.Key treats as the same. Normalise returns the cleaned name with an
 * empty error, or null with a reason. Key is meant for a name that has already been through
 * Normalise, which is how the case tests call it.
 */
using Warpline.Server.Rules;

namespace Warpline.Server.Tests.Rules;

public class PlayerNameTests
{
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("  Ada   Lovelace  ", "Ada Lovelace")]
    [InlineData("x_Wing.99-b", "x_Wing.99-b")]
    [InlineData("Ｆｕｌｌ", "Full")]                // fullwidth letters fold to plain ones (NFKC)
    [InlineData("Zoe\u0308", "Zoë")]               // a combining accent composes onto its letter
    [InlineData("山田太郎", "山田太郎")]
    [InlineData("נועה", "נועה")]                   // right-to-left letters are letters
    [InlineData("a\u00A0b", "a b")]                // a no-break space is a space after NFKC
    [InlineData("sixteen_chars_ok", "sixteen_chars_ok")]
    [InlineData("Ǆemal", "DŽemal")]                 // a title-case digraph splits under NFKC
    public void Valid_names_are_stored_normalised(string raw, string stored)
    {
        // The result is compared after trimming, joining runs of spaces and composing accents.
        // "sixteen_chars_ok" sits exactly on the limit of 16.
        Assert.Equal(stored, PlayerName.Normalise(raw, out string error));
        Assert.Equal("", error);
    }

    [Theory]
    [InlineData("", "at least one")]
    [InlineData("   ", "at least one")]
    [InlineData("seventeen_chars_x", "at most 16")]
    [InlineData("<b>x</b>", "U+003C")]
    [InlineData("Robert'); DROP TABLE players;--", "U+0027")]
    [InlineData("a\u0000b", "control")]
    [InlineData("a\tb", "control")]
    [InlineData("a\nb", "control")]
    [InlineData("evil\u202Egnp", "invisible")]      // right-to-left override
    [InlineData("a\u200Bb", "invisible")]           // zero-width space
    [InlineData("a\u200Db", "invisible")]           // zero-width joiner
    [InlineData("a\u2066b", "invisible")]           // left-to-right isolate
    [InlineData("\u0301a", "not on a letter")]      // an accent with nothing under it
    [InlineData("a\uE000", "private-use")]
    [InlineData("a\u0378", "unassigned")]
    [InlineData("☃", "U+2603")]
    public void Invalid_names_are_refused_with_the_reason(string raw, string because)
    {
        // Only part of the message is matched. The "Robert" case is also longer than 16, yet must
        // name U+0027, so a forbidden character is reported ahead of the length.
        Assert.Null(PlayerName.Normalise(raw, out string error));
        Assert.Contains(because, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_lone_surrogate_is_not_text()
    {
        // The strings are built at run time because attribute arguments are stored as UTF-8, which
        // cannot hold half a surrogate pair. Both halves are tried, the second at the end of the
        // name.
        Assert.Null(PlayerName.Normalise("a" + (char)0xD800 + "b", out string error));
        Assert.Contains("not valid text", error, StringComparison.Ordinal);
        Assert.Null(PlayerName.Normalise("a" + (char)0xDC00, out _));
    }

    [Fact]
    public void A_letter_piled_with_accents_counts_once_but_not_without_end()
    {
        Assert.NotNull(PlayerName.Normalise("n\u0303\u0301\u0300", out _));
        // To a reader this is still one letter, so a count of visible letters alone would let it
        // through. It must fail with the length message.
        Assert.Null(PlayerName.Normalise("n" + new string('\u0301', 60), out string error));
        Assert.Contains("at most 16", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("ADA", "ada")]
    [InlineData("Straße", "STRASSE")]
    [InlineData("ΣΊΣΥΦΟΣ", "σίσυφος")]
    [InlineData("Ｆｕｌｌ", "full")]
    public void Keys_ignore_case(string a, string b)
        => Assert.Equal(PlayerName.Key(PlayerName.Normalise(a, out _)!), PlayerName.Key(PlayerName.Normalise(b, out _)!));

    [Fact]
    public void Different_names_keep_different_keys()
        => Assert.NotEqual(PlayerName.Key("Ada"), PlayerName.Key("Ada2"));
}
