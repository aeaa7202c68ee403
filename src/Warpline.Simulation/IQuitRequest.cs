namespace Warpline.Simulation;

/// <summary>Something outside a headless run that may ask it to end, as quitting from the menu would: a signal, a host shutting down.</summary>
public interface IQuitRequest
{
    /// <summary>True once the run is asked to end.</summary>
    bool quitRequested { get; }

    /// <summary>What asked, for the run's log line ("Quitting on SIGTERM"); null before anything asked.</summary>
    string? reason { get; }
}
