namespace Warpline.Online;

/// <summary>The server's refusal codes the client acts on (a test holds them to the server's own).</summary>
internal static class ProblemReasons
{
    public const string NameTaken = "name-taken";
    public const string UnknownRun = "unknown-run";
    public const string NotYourRun = "not-your-run";
    public const string WrongBoard = "wrong-board";
    public const string NoScore = "no-score";
}
