namespace Sluice.Engine.Content;

public enum ContentSeverity { Error, Warning }

/// <summary>
/// One problem found in a content file, with where it is: the file relative to the content root, the
/// 1-based line and column, the path of the object it concerns and the field (<c>Type.Member</c>) when known.
/// Prints like <c>levels/level01.yaml:12:9: Level1/Pin1 PullAndBackPin.MoveObject: no object 'Barr' (children: Bar, Ring)</c>.
/// </summary>
public sealed record ContentError(
    string File,
    int Line,
    int Column,
    string? ObjectPath,
    string? Field,
    string Message,
    ContentSeverity Severity = ContentSeverity.Error)
{
    public bool IsWarning => Severity == ContentSeverity.Warning;

    public override string ToString()
    {
        var where = $"{File}:{Line}:{Column}: ";
        if (Severity == ContentSeverity.Warning) where += "warning: ";
        if (ObjectPath != null) where += Field != null ? $"{ObjectPath} {Field}: " : $"{ObjectPath}: ";
        else if (Field != null) where += Field + ": ";
        return where + Message;
    }
}
