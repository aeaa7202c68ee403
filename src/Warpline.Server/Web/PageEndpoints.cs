/*
 * Answers the scoreboard page's requests from memory. Load copies the assembly's embedded web
 * files into a table once, when the class's static fields are initialised, and Map then binds
 * routes to entries of that table. The title art and the font come from their own classes instead
 * and are read when a request arrives. Handlers only read the shared table, so concurrent requests
 * need no lock.
 */
using System.Reflection;
using System.Text;

namespace Warpline.Server.Web;

/// <summary>The scoreboard page and what it loads, all served from the server itself.</summary>
public static class PageEndpoints
{
    /// <summary>Allows only the server's own scripts, styles, images and API.</summary>
    public const string ContentSecurityPolicy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; connect-src 'self'; " +
        "base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    private static readonly Dictionary<string, (byte[] body, string type)> Assets = Load();

    /// <summary>Adds the page's routes.</summary>
    public static void Map(WebApplication app)
    {
        // With no-cache a browser must revalidate the page before reuse, while the script and
        // stylesheet may be reused for 300 s, so a new page can briefly run with the older pair.
        MapAsset(app, "/", "index.html", "no-cache");
        MapAsset(app, "/app.js", "app.js", "public, max-age=300");
        MapAsset(app, "/app.css", "app.css", "public, max-age=300");
        MapAsset(app, "/favicon.svg", "favicon.svg", "public, max-age=86400");
        app.MapGet("/title.svg", (HttpContext ctx) =>
        {
            ctx.Response.Headers.CacheControl = "public, max-age=3600";
            return TypedResults.Text(TitleArt.Svg, "image/svg+xml; charset=utf-8");
        }).ExcludeFromDescription();
        app.MapGet("/font.json", (HttpContext ctx) =>
        {
            ctx.Response.Headers.CacheControl = "public, max-age=3600";
            // The JSON is built on first access and kept, so only the first request pays for it.
            return TypedResults.Bytes(FontData.Json, "application/json; charset=utf-8");
        }).ExcludeFromDescription();
    }

    /// <summary>
    /// The lookup runs while routes are mapped: a file name missing from the table throws
    /// KeyNotFoundException there, not at a request.
    /// </summary>
    private static void MapAsset(WebApplication app, string route, string file, string cache)
    {
        (byte[] body, string type) = Assets[file];
        app.MapGet(route, (HttpContext ctx) =>
        {
            ctx.Response.Headers.CacheControl = cache;
            return TypedResults.Bytes(body, type);
        }).ExcludeFromDescription();
    }

    private static Dictionary<string, (byte[], string)> Load()
    {
        Assembly asm = typeof(PageEndpoints).Assembly;
        var map = new Dictionary<string, (byte[], string)>(StringComparer.Ordinal);
        foreach (string name in asm.GetManifestResourceNames())
        {
            if (!name.StartsWith("wwwroot/", StringComparison.Ordinal)) continue;
            using Stream s = asm.GetManifestResourceStream(name)!;
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            // The key is the resource name without its prefix: "wwwroot/app.js" is stored as
            // "app.js", and its ".js" selects text/javascript.
            string file = name["wwwroot/".Length..];
            string type = Path.GetExtension(file) switch
            {
                ".html" => "text/html; charset=utf-8",
                ".js" => "text/javascript; charset=utf-8",
                ".css" => "text/css; charset=utf-8",
                ".svg" => "image/svg+xml; charset=utf-8",
                _ => "application/octet-stream",
            };
            map[file] = (ms.ToArray(), type);
        }
        return map;
    }
}
