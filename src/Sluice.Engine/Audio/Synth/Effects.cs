namespace Sluice.Engine.Audio.Synth;

/// <summary>Processing applied to a layer or to a whole clip, in this order: drive, low pass, high pass, echo.</summary>
public sealed class Effects
{
    /// <summary>Soft saturation, 0 (clean) to 1 (thick).</summary>
    public float Drive;

    /// <summary>One-pole low-pass cutoff in Hz (may sweep), or none.</summary>
    public Sweep? Lowpass;

    /// <summary>One-pole high-pass cutoff in Hz (may sweep), or none.</summary>
    public Sweep? Highpass;

    public Echo? Echo;

    public bool IsEmpty => Drive <= 0f && Lowpass == null && Highpass == null && Echo == null;
}
