namespace Sluice.Engine.Animation;

/// <summary>A state of an <see cref="AnimatorController"/>: an optional clip, how fast and whether it repeats.</summary>
public sealed class AnimatorState
{
    public string Name = "";

    /// <summary>The clip the state plays; none for states the game draws itself from the state name and time.</summary>
    public AnimationClip? Clip;

    /// <summary>Multiplier of the state's time.</summary>
    public float Speed = 1f;

    /// <summary>Whether the state repeats; unset takes the clip's own setting (states without a clip repeat).</summary>
    public bool? Loop;

    /// <summary>Seconds one pass lasts for a state without a clip (for its normalized time, exit times and <see cref="Next"/>); 0: endless.</summary>
    public float Length;

    /// <summary>A state to go on to by itself when one pass has ended.</summary>
    public string? Next;

    public AnimatorState() { }

    public AnimatorState(string name, AnimationClip? clip = null)
    {
        Name = name;
        Clip = clip;
    }

    /// <summary>Seconds of one pass: the clip's length, or <see cref="Length"/> without a clip.</summary>
    public float PassLength => Clip != null ? Clip.Duration : Length;

    public bool Loops => Loop ?? Clip?.Loop ?? true;

    public override string ToString() => $"AnimatorState({Name})";
}
