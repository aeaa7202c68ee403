using System.Diagnostics;
using Npgsql;

namespace Warpline.Server.Tests.Support;

/// <summary>
/// The PostgreSQL the tests use: the server named by WARPLINE_TEST_POSTGRES (CI starts one), or else a throw-away
/// cluster this test run starts itself when PostgreSQL is installed. Each test gets a database of its own.
/// </summary>
public static class TestPostgres
{
    private static readonly Lazy<(string? connection, string? why)> Server = new(Find);

    /// <summary>True when PostgreSQL tests must run rather than skip (CI).</summary>
    public static bool Required => Environment.GetEnvironmentVariable("WARPLINE_REQUIRE_POSTGRES") == "1";

    /// <summary>Why no PostgreSQL can be had, or null when one can.</summary>
    public static string? Unavailable => Server.Value.why;

    /// <summary>A fresh, empty database; returns its connection string.</summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        string server = Server.Value.connection ?? throw new InvalidOperationException("No PostgreSQL for the tests: " + Server.Value.why);
        string name = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(server))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    private static (string?, string?) Find()
    {
        string? given = Environment.GetEnvironmentVariable("WARPLINE_TEST_POSTGRES");
        if (!string.IsNullOrEmpty(given)) return Check(given);
        string script = Path.Combine(Repo.Root, "bench", "server", "postgres.sh");
        if (OperatingSystem.IsWindows() || !File.Exists("/usr/lib/postgresql/15/bin/initdb") && !OnPath("initdb"))
            return (null, "PostgreSQL tests skipped: set WARPLINE_TEST_POSTGRES to a server's connection string, or install PostgreSQL (initdb) so the tests start their own");
        string dir = Path.Combine(Path.GetTempPath(), "warpline-test-pg-" + Environment.ProcessId);
        var psi = new ProcessStartInfo("bash", [script, "start", dir]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd().Trim();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) return (null, "PostgreSQL tests skipped: could not start a throw-away cluster: " + error.Trim());
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            using Process? stop = Process.Start(new ProcessStartInfo("bash", [script, "stop", dir]));
            stop?.WaitForExit(30_000);
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return Check(output);
    }

    private static (string?, string?) Check(string connection)
    {
        try
        {
            using var c = new NpgsqlConnection(connection);
            c.Open();
            return (connection, null);
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or InvalidOperationException)
        {
            return (null, "PostgreSQL tests skipped: cannot connect: " + e.Message);
        }
    }

    private static bool OnPath(string exe)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, exe)));
}
