namespace Sluice.Engine.Audio;

/// <summary>One sound started on an <see cref="IAudioOutput"/>. The default value is no voice.</summary>
public readonly record struct VoiceId(int Value)
{
    public static readonly VoiceId None = default;
    public bool IsValid => Value != 0;
    public override string ToString() => IsValid ? $"voice#{Value}" : "no voice";
}
