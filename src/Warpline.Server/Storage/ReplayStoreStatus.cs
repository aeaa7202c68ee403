namespace Warpline.Server.Storage;

/// <summary>What became of an uploaded replay.</summary>
public enum ReplayStoreStatus
{
    /// <summary>Stored: the run had none.</summary>
    Stored,

    /// <summary>The run already holds these very bytes: nothing changed.</summary>
    AlreadyStored,

    /// <summary>The run already holds another replay; a run has one.</summary>
    OtherReplay,

    /// <summary>No such ticket.</summary>
    UnknownRun,

    /// <summary>The ticket belongs to another player.</summary>
    NotYourRun,
}
