namespace Sluice.Engine;

/// <summary>How the progress store of a run keeps what the player does.</summary>
public enum PrefsMode
{
    /// <summary>On its file: every change is saved.</summary>
    Saving,

    /// <summary>The saved progress was read, but changes cannot be saved and last only for this run.</summary>
    ReadOnly,

    /// <summary>Nothing could be read: the run starts on defaults and nothing is saved.</summary>
    InMemory,

    /// <summary>Another copy of the game holds the progress folder; no store was opened and nothing was touched.</summary>
    InUse,
}

/// <summary>What opening the progress folder gave: the store (none when another copy holds the folder), how it
/// keeps changes, and what the player should be told about it, if anything.</summary>
public sealed record PrefsOpening(IPreferences? Store, PrefsMode Mode, string Folder, string? Notice);
