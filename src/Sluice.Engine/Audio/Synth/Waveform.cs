/*
 * Names five wave shapes; Sine is zero, hence the default.
 */
namespace Sluice.Engine.Audio.Synth;

public enum Waveform { Sine, Triangle, Square, Saw, Noise }
