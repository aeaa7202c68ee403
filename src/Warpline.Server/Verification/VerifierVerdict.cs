namespace Warpline.Server.Verification;

/// <summary>What the game's verifier said, by its exit code and its summary line.</summary>
public enum VerifierVerdict
{
    /// <summary>Exit 0: the replay reached the score, wave and length its header claims.</summary>
    Replayed,

    /// <summary>Exit 3: the replay reached another result than its header claims.</summary>
    Differs,

    /// <summary>Exit 2 with a summary: the file cannot be read as a replay.</summary>
    Unreadable,

    /// <summary>Anything else: a crash, a hang, an unexpected exit code or an answer that does not parse.</summary>
    Failed,

    /// <summary>The worker was told to stop and ended the verifier.</summary>
    Stopped,
}
