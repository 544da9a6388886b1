/*
 * Creates a hero on a one-route stage with a SoundManager whose four clips carry their own names,
 * asks for a mood by trigger, and reads the clip and volume that reach CharacterSource as time is
 * stepped forward.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Audio;

namespace Sluice.Game.Tests.level;

public class HeroVoiceTests
{
    [Theory]
    [InlineData("Scare", 0.7, "Scare", 1f)]
    [InlineData("Die", 0.3, "Scream", 0.75f)]
    [InlineData("Happy", 0.5, "Happy", 1f)]
    [InlineData("Finish", 0.3, "Happy2", 1f)]
    [InlineData("Idle", 0, null, 0f)]
    public void Each_mood_speaks_its_clip_on_the_character_voice_after_its_delay(string trigger, double delay, string? clip, float volume)
    {
        using var stage = new HeroStage();
        stage.Route(1f, new Vector2(0, 0));
        var sounds = new GameObject("Sounds").AddComponent<SoundManager>();
        sounds.CharacterSource = sounds.GameObject.AddComponent<AudioSource>();
        AudioClip Clip(string name) => new(name, new float[4410], 44100);
        sounds.Scare = Clip("Scare"); sounds.Scream = Clip("Scream"); sounds.Happy = Clip("Happy"); sounds.Happy2 = Clip("Happy2");
        var hero = stage.AddHero();
        stage.Seconds(0.6);

        // asked twice: the voice is not doubled, the delay starts again
        hero.SetPlayerAnim(trigger);
        // With a delay of 0.7, the checks fall 0.65 s and 0.75 s after the second request. The
        // first of them is already 0.75 s after the first request, so a request that had not
        // restarted the wait would be caught there.
        stage.Seconds(0.1);
        hero.SetPlayerAnim(trigger);
        hero.Playeranim!.IsTriggerSet(trigger).ShouldBeTrue();
        if (clip == null)
        {
            // One second outlasts the longest delay in the table, 0.7 s.
            stage.Seconds(1);
            sounds.CharacterSource.Clip.ShouldBeNull();
            return;
        }
        stage.Seconds(delay - 0.05);
        sounds.CharacterSource.Clip.ShouldBeNull();
        stage.Seconds(0.1);
        sounds.CharacterSource.Clip!.Name.ShouldBe(clip);
        sounds.CharacterSource.Volume.ShouldBe(volume);
    }
}
