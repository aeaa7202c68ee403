using System.Net;

namespace Warpline.Online;

/// <summary>
/// Which score server addresses the game talks to: <c>https://</c> anywhere, plain <c>http://</c> only to this
/// computer (127.0.0.0/8, ::1, localhost), where nothing on the way can read the player's token. No user name or
/// password in the address (it would sit in the settings in the clear), no query or fragment.
/// </summary>
public static class ScoreServerAddress
{
    /// <summary>The address as the client uses it (its path ending in '/'), or null with one line saying why in <paramref name="refusal"/>.</summary>
    public static Uri? Parse(string? text, out string? refusal)
    {
        refusal = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out Uri? uri) || uri.Host.Length == 0
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            refusal = $"Score server address '{Clip(text ?? "")}' is not an http or https address";
            return null;
        }
        // Shown without what may be secret in it: a password before the host, a token in the query.
        string shown = Clip(uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped));
        if (uri.UserInfo.Length > 0)
        {
            refusal = $"Score server address '{shown}' holds a user name or password; give the address alone";
            return null;
        }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            refusal = $"Score server address '{shown}' has a query or fragment; give the server's address alone";
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            refusal = $"Score server address '{shown}' is plain http to another computer, where the player's token could be read on the way; use https (plain http is for 127.0.0.1, ::1 or localhost only)";
            return null;
        }
        string path = uri.AbsolutePath.EndsWith('/') ? uri.AbsolutePath : uri.AbsolutePath + "/";
        return new UriBuilder(uri.Scheme, uri.Host, uri.Port, path).Uri;
    }

    /// <summary>True when the address names this computer: a loopback address, or the name localhost.</summary>
    public static bool IsLoopback(Uri uri)
    {
        if (uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6)
            return IPAddress.TryParse(uri.IdnHost.Trim('[', ']'), out IPAddress? ip) && IPAddress.IsLoopback(ip);
        return uri.HostNameType == UriHostNameType.Dns && string.Equals(uri.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase);
    }

    private static string Clip(string s)
    {
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, 80));
        foreach (char c in s)
        {
            if (sb.Length >= 80)
            {
                sb.Append('…');
                break;
            }
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        }
        return sb.ToString();
    }
}
