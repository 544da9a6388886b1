namespace Sluice.Engine.Audio.Synth;

/// <summary>Pitch wobble: <see cref="Depth"/> semitones either way at <see cref="Rate"/> Hz, easing in after <see cref="Delay"/> seconds.</summary>
public sealed record Vibrato(float Rate, float Depth, float Delay = 0f);

/// <summary>Volume wobble: the level dips by up to <see cref="Depth"/> (0–1) at <see cref="Rate"/> Hz.</summary>
public sealed record Tremolo(float Rate, float Depth);

/// <summary>Plays a layer <see cref="Count"/> times, every <see cref="Every"/> seconds, each time
/// <see cref="Semitones"/> higher and <see cref="Fade"/> times as loud as the one before.</summary>
public sealed record Repeat(int Count, float Every, float Semitones = 0f, float Fade = 1f);

/// <summary>A feedback echo: repeats every <see cref="Time"/> seconds, each <see cref="Feedback"/> times the last,
/// mixed in at <see cref="Mix"/>; the repeats are darkened by a low pass at <see cref="Tone"/> Hz.</summary>
public sealed record Echo(float Time, float Feedback, float Mix, float Tone = 3500f);
