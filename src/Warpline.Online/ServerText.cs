using System.Text;

namespace Warpline.Online;

/// <summary>Text the server sent, made safe to show or log: printable characters only, cut short.</summary>
internal static class ServerText
{
    /// <summary>At most <paramref name="max"/> printable characters of <paramref name="s"/> (controls, format characters and lone surrogates dropped).</summary>
    public static string Clean(string? s, int max = 120)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(Math.Min(s.Length, max));
        foreach (Rune r in s.EnumerateRunes())
        {
            if (sb.Length >= max)
            {
                sb.Append('…');
                break;
            }
            if (Rune.IsControl(r) || Rune.GetUnicodeCategory(r) is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.PrivateUse
                or System.Globalization.UnicodeCategory.OtherNotAssigned || r == Rune.ReplacementChar) continue;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    /// <summary>True for a refusal code as the server writes them: 1–40 characters of a–z, digits and '-'.</summary>
    public static bool IsReason(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 40) return false;
        foreach (char c in s)
        {
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-')) return false;
        }
        return true;
    }
}
