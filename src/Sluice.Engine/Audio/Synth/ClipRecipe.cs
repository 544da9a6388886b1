namespace Sluice.Engine.Audio.Synth;

/// <summary>How to make one named clip: a sound effect (<see cref="SoundRecipe"/>) or a piece of music (<see cref="MusicRecipe"/>).</summary>
public abstract class ClipRecipe
{
    protected ClipRecipe(string name) => Name = name;

    public string Name { get; }

    /// <summary>The recipe file and line the clip is written at, for messages.</summary>
    public string File { get; init; } = "";
    public int Line { get; init; }

    /// <summary>44100 or 22050.</summary>
    public int SampleRate { get; set; } = 44100;

    /// <summary>The finished clip is scaled so its loudest sample is this (0.05–0.9).</summary>
    public float Peak { get; set; } = 0.7f;

    /// <summary>Whether the clip is meant to loop: its end flows into its start without a seam.</summary>
    public bool Loop { get; set; }

    /// <summary>Processing over the whole mix.</summary>
    public Effects Effects { get; } = new();

    public override string ToString() => $"{GetType().Name}({Name})";
}
