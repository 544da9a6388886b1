namespace Sluice.Engine.Content;

/// <summary>A place in a content file: path relative to the content root, 1-based line and column.</summary>
public readonly record struct ContentLocation(string File, int Line, int Column)
{
    public override string ToString() => $"{File}:{Line}:{Column}";
}
