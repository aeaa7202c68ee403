using System.Text.Json;
using Warpline.Contracts.Rules;
using Warpline.Engine.Storage;

namespace Warpline.Online;

/// <summary>
/// <c>account.json</c> in the data folder: the player's id, name and token on each score server. The token is the
/// only proof of who the player is (the server keeps just its hash), so the file is created readable by its owner
/// alone and replaced atomically; the token is never written anywhere else, logged, or put in a message.
/// </summary>
internal sealed class AccountStore(string path)
{
    public const string FileName = "account.json";
    private const long MaxBytes = 256 * 1024;
    private const int MaxAccounts = 32;

    /// <summary>Owner read and write only, from the moment the file exists.</summary>
    public const UnixFileMode SecretMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string path { get; } = path;

    /// <summary>The usable account for <paramref name="server"/>, or null; <paramref name="problem"/> is one line when the file could not be used.</summary>
    public Account? Load(string server, out string? problem)
    {
        List<Account>? all = Read(out problem);
        if (all == null) return null;
        if (problem == null && Exposed()) problem = $"Account file {path} could be read by other users; it is written again for its owner only";
        return all.Find(a => a.server == server && a.refusedAt == null);
    }

    /// <summary>True when others than the owner may read the file (it was copied or made by hand).</summary>
    private bool Exposed()
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            return (File.GetUnixFileMode(path) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Keeps <paramref name="account"/> as the one for its server; the accounts of other servers stay as they are.</summary>
    public void Save(Account account) => Change(all =>
    {
        all.RemoveAll(a => a.server == account.server);
        all.Insert(0, account);
    });

    /// <summary>Writes the file again as it is (for its owner only).</summary>
    public void Rewrite() => Change(_ => { });

    /// <summary>Marks the account of <paramref name="server"/> and <paramref name="playerId"/> as no longer known to the server.</summary>
    public void MarkRefused(string server, Guid playerId, DateTimeOffset now) => Change(all =>
    {
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].server == server && all[i].playerId == playerId && all[i].refusedAt == null) all[i] = all[i] with { refusedAt = now };
        }
    });

    private void Change(Action<List<Account>> change)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using FileLock? held = FileLock.TryTake(full + ".lock", JsonSettingsStore.LockWait);
        List<Account> all = Read(out _) ?? [];
        change(all);
        if (all.Count > MaxAccounts) all.RemoveRange(MaxAccounts, all.Count - MaxAccounts);
        AtomicFile.Write(full, JsonSerializer.SerializeToUtf8Bytes(new AccountFile(all), StoreJsonContext.Default.AccountFile), SecretMode);
        if (held != null) AtomicFile.RemoveStaleTemporaries(full);
    }

    // The file's accounts that hold up; null with no problem when there is no file.
    private List<Account>? Read(out string? problem)
    {
        problem = null;
        try
        {
            switch (FileProbe.Kind(path))
            {
                case FileKind.Missing: return null;
                case FileKind.Directory:
                case FileKind.Special:
                    problem = $"Account file {path} is not a regular file; no player is signed in";
                    return null;
            }
            byte[]? bytes = AtomicFile.ReadAtMost(path, MaxBytes);
            AccountFile? file = bytes == null ? null : JsonSerializer.Deserialize(bytes, StoreJsonContext.Default.AccountFile);
            if (file?.accounts == null)
            {
                problem = SetAside("cannot be read");
                return null;
            }
            List<Account> kept = file.accounts.Where(Holds).ToList();
            if (kept.Count < file.accounts.Count) problem = $"Account file {path}: {file.accounts.Count - kept.Count} accounts that do not hold up were left out";
            return kept;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            // The message could quote the file; the type is enough to tell what happened.
            problem = SetAside("could not be read (" + e.GetType().Name + ")");
            return null;
        }
    }

    private string SetAside(string why)
    {
        string? moved = AtomicFile.SetAside(path);
        return moved != null ? $"Account file {path} {why}; set aside as {moved}" : $"Account file {path} {why}";
    }

    private static bool Holds(Account? a)
        => a is { server: not null, name: not null, token: not null } && a.playerId != Guid.Empty
            && PlayerToken.TryHash(a.token) != null && PlayerName.Normalise(a.name, out _) == a.name && ScoreServerAddress.Parse(a.server, out _) != null;
}
