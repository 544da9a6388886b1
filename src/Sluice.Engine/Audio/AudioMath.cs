namespace Sluice.Engine.Audio;

internal static class AudioMath
{
    /// <summary>Clamps to 0–1; NaN counts as 0 so a bad value silences instead of blasting.</summary>
    public static float Clamp01(float v) => v > 0f ? (v < 1f ? v : 1f) : 0f;
}
