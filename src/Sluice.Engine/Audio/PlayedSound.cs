namespace Sluice.Engine.Audio;

/// <summary>A line of <see cref="NullAudioOutput.PlayLog"/>: what was started, how loud, and when (output time, seconds).</summary>
public readonly record struct PlayedSound(string Clip, float Volume, float Pan, bool Loop, double Time)
{
    public override string ToString() => FormattableString.Invariant($"{Clip} vol={Volume:0.###} pan={Pan:0.##}{(Loop ? " loop" : "")} @{Time:0.###}");
}
