using System.Globalization;
using System.Text;

namespace Warpline.Contracts.Rules;

/// <summary>
/// Player names: normalised (NFKC, trimmed, inner spaces collapsed), 1–16 user-perceived characters of letters,
/// digits, spaces and <c>-_.</c>, and a case-folded key that makes names unique ignoring case.
/// </summary>
public static class PlayerName
{
    /// <summary>Longest name in user-perceived characters.</summary>
    public const int MaxLength = 16;

    /// <summary>Longest name in UTF-16 code units: a letter may carry accents, but not without end.</summary>
    public const int MaxUnits = 48;

    /// <summary>
    /// Normalises <paramref name="raw"/> and checks it. Returns the stored form, or null with the reason in
    /// <paramref name="error"/>.
    /// </summary>
    public static string? Normalise(string? raw, out string error)
    {
        error = "";
        if (raw == null)
        {
            error = "name is required";
            return null;
        }
        if (raw.Length > 1024)
        {
            error = "name is too long";
            return null;
        }
        string text;
        try
        {
            text = raw.Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            // A lone surrogate cannot be normalised.
            error = "name is not valid text";
            return null;
        }

        var sb = new StringBuilder(text.Length);
        bool pendingSpace = false;
        bool afterBase = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) || char.IsLowSurrogate(c))
            {
                if (!char.IsHighSurrogate(c) || i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))
                {
                    error = "name is not valid text";
                    return null;
                }
            }
            UnicodeCategory cat = CharUnicodeInfo.GetUnicodeCategory(text, i);
            int width = char.IsHighSurrogate(c) ? 2 : 1;
            if (c == ' ')
            {
                pendingSpace = sb.Length > 0;
                afterBase = false;
                continue;
            }
            bool ok = cat switch
            {
                UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                    or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter => true,
                UnicodeCategory.DecimalDigitNumber => true,
                // Accents and vowel signs belong to the letter before them; alone they would stack on a space.
                UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark => afterBase,
                _ => c is '-' or '_' or '.',
            };
            if (!ok)
            {
                error = Describe(text, i, cat);
                return null;
            }
            if (pendingSpace)
            {
                sb.Append(' ');
                pendingSpace = false;
            }
            sb.Append(text, i, width);
            afterBase = cat is not (UnicodeCategory.DashPunctuation or UnicodeCategory.ConnectorPunctuation or UnicodeCategory.OtherPunctuation);
            i += width - 1;
        }
        string name = sb.ToString();
        int length = new StringInfo(name).LengthInTextElements;
        if (length == 0)
        {
            error = "name must have at least one letter or digit";
            return null;
        }
        if (length > MaxLength || name.Length > MaxUnits)
        {
            error = $"name must be at most {MaxLength} characters";
            return null;
        }
        return name;
    }

    /// <summary>The key that makes names unique ignoring case.</summary>
    public static string Key(string normalised)
        // Upper then lower case folds most pairs; sharp s and final sigma need their full folding by hand.
        => normalised.ToUpperInvariant().ToLowerInvariant().Replace("ß", "ss", StringComparison.Ordinal).Replace('ς', 'σ')
            .Normalize(NormalizationForm.FormKC);

    private static string Describe(string text, int i, UnicodeCategory cat)
    {
        int cp = char.ConvertToUtf32(text, i);
        string what = cat switch
        {
            UnicodeCategory.Control => "a control character",
            UnicodeCategory.Format => "an invisible formatting character",
            UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => "a space other than a plain space",
            UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark => "a mark that is not on a letter",
            UnicodeCategory.OtherNotAssigned => "an unassigned character",
            UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate => "a private-use character",
            _ => "a character other than letters, digits, space and -_.",
        };
        return $"name holds {what} (U+{cp:X4})";
    }
}
