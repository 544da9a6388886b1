namespace Sluice.Engine;

/// <summary>The preference file exists but cannot be ours to use (damaged, read-only, not a database,
/// another program's data); the store moves it aside and starts on defaults.</summary>
internal sealed class UnusablePrefsFileException : Exception
{
    public UnusablePrefsFileException(string reason, Exception? inner = null) : base(reason, inner) { }
}
