namespace Sluice.Engine;

/// <summary>Proof that the preference file cannot be ours to use (damaged, not a database, another program's
/// data): the store moves it aside and starts on defaults.</summary>
internal sealed class UnusablePrefsFileException : Exception
{
    public UnusablePrefsFileException(string reason, Exception? inner = null) : base(reason, inner) { }
}

/// <summary>The preference file opens but cannot be written: the store reads it and keeps changes in memory.</summary>
internal sealed class ReadOnlyPrefsFileException : Exception
{
    public ReadOnlyPrefsFileException(string reason, Exception? inner = null) : base(reason, inner) { }
}

/// <summary>The preference file was written by a later version of the game: it is left exactly as it is, for that version.</summary>
internal sealed class NewerPrefsFileException : Exception
{
    public NewerPrefsFileException(string reason, Exception? inner = null) : base(reason, inner) { }
}
