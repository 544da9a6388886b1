namespace Sluice.Engine.Content;

/// <summary>Where the problems of one build go: collected for the validator and tools, logged at run time.</summary>
internal sealed class ErrorSink
{
    private readonly HashSet<ContentError> seen = new();

    public ErrorSink(bool log, ICollection<ContentError>? also = null)
    {
        LogErrors = log;
        Also = also;
    }

    public bool LogErrors { get; }
    public ICollection<ContentError>? Also { get; }
    public List<ContentError> Errors { get; } = new();

    public void Add(ContentError e)
    {
        if (!seen.Add(e)) return;
        Errors.Add(e);
        Also?.Add(e);
        if (!LogErrors) return;
        if (e.Severity == ContentSeverity.Warning) Log.Warning(e.ToString());
        else Log.Error(e.ToString());
    }
}
