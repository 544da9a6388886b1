namespace Sluice.Engine.Audio.Synth;

/// <summary>A mistake in written notes, at a line and column of the text it was read from.</summary>
public sealed class NotationException : Exception
{
    public NotationException(int line, int column, string message) : base(message)
    {
        Line = line;
        Column = column;
    }

    public int Line { get; }
    public int Column { get; }
}
