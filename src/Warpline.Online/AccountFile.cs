namespace Warpline.Online;

/// <summary>The body of <c>account.json</c>: one account per server the game has played on.</summary>
/// <param name="accounts">The accounts.</param>
internal sealed record AccountFile(List<Account> accounts);
