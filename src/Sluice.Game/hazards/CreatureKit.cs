using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// What the three sea creatures share: loading a route from a route group, swimming towards a point, the bite
/// that kills the hero, the bombs and gas clouds they set off or put out, and their sounds.
/// </summary>
public static class CreatureKit
{
    /// <summary>A point counts as reached this close.</summary>
    public const float ReachDistance = 0.1f;

    /// <summary>Seconds from a bite to the fail page.</summary>
    public const float FailPageDelay = 2f;

    /// <summary>The world positions of the active points of <paramref name="group"/>, in child order, into
    /// <paramref name="path"/>; false (and the path untouched) when the group is missing.</summary>
    public static bool LoadRoute(Checkpoint? group, List<Vector3> path)
    {
        if (!group.Alive()) return false;
        // an inactive group gives an empty route, and the creature stays where it is
        group.CollectPoints(path);
        return true;
    }

    /// <summary>The scale that turns a creature drawn facing right towards <paramref name="dx"/> (right when
    /// positive); a step too small to tell keeps the scale.</summary>
    public static Vector3 Facing(Vector3 scale, float dx)
    {
        if (MathF.Abs(dx) < 1e-3f) return scale;
        return new Vector3(MathF.Abs(scale.X) * MathF.Sign(dx), scale.Y, scale.Z);
    }

    public static bool Reached(Vector3 position, Vector3 point) => Vector3.Distance(position, point) < ReachDistance;

    /// <summary>One straight step towards <paramref name="point"/>, never past it.</summary>
    public static void StepTowards(Transform transform, Vector3 point, float speed, float dt)
    {
        var pos = transform.Position;
        // depth stays the creature's own, so its drawing order does not change with the route
        var target = new Vector3(point.X, point.Y, pos.Z);
        var next = Maths.MoveTowards(pos, target, Math.Max(0f, speed) * dt);
        if (next != pos) transform.Position = next;
    }

    /// <summary>True when a creature's touch may still take the hero: the hero is alive and has not won yet.</summary>
    public static bool HeroCanBeTaken
    {
        get
        {
            if (Playercontroller.Isdead) return false;
            var hero = Playercontroller.Obj;
            return !hero.Alive() || !hero.Stopnow;
        }
    }

    /// <summary>The kill protocol for a creature's bite: the hero's fall, the death flag, and the fail page 2 s later.</summary>
    public static void TakeHero()
    {
        var hero = Playercontroller.Obj;
        if (hero.Alive()) hero.SetPlayerAnim("Die");
        Playercontroller.Isdead = true;
        var hud = IngameUIhandler.Instance;
        if (hud.Alive()) hud.Schedule(nameof(IngameUIhandler.ShowLevelFailPage), FailPageDelay);
    }

    /// <summary>Sets off the bomb the creature touched; a creature caught in a bomb's blast leaves that bomb as it
    /// is. False when <paramref name="other"/> is no part of a bomb.</summary>
    public static bool ExplodeBomb(Collider2D other) => BomControler.SetOff(other);

    /// <summary>Starts the fading removal of the gas cloud that <paramref name="emitter"/> belongs to, if it has one.</summary>
    public static bool FadeGas(GameObject? emitter) => GasPoison.FadeOf(emitter);

    /// <summary>Shows or hides an optional object.</summary>
    public static void Show(GameObject? obj, bool on = true)
    {
        if (obj.Alive()) obj.SetActive(on);
    }

    /// <summary>Switches off every 2D collider of the creature, so nothing touches it any more.</summary>
    public static void DisableColliders(GameObject creature)
    {
        foreach (var c in creature.GetComponentsInChildren<Collider2D>(includeInactive: true)) c.Enabled = false;
    }

    /// <summary>The creature's own sound source, added when the creature has none: fully positional, heard
    /// from 3 m and gone at 7 m, so a creature across the level stays quiet.</summary>
    public static AudioSource OwnSource(GameObject creature, AudioSource? given)
    {
        if (given.Alive()) return given;
        var source = creature.GetComponent<AudioSource>() ?? creature.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.Rolloff = AudioRolloff.Linear;
        source.MinDistance = 3f;
        source.MaxDistance = 7f;
        return source;
    }

    /// <summary>Plays a clip once at full volume on the creature's own source (through the sound manager, which
    /// keeps it quiet while sound is off).</summary>
    public static void PlayOwn(AudioSource? source, AudioClip? clip)
    {
        var sm = SoundManager.Obj;
        if (sm.Alive() && clip != null) sm.PlayOtherSound(source, clip, false, 1f);
    }

    /// <summary>Plays a clip once at full volume on the shared effects source.</summary>
    public static void PlayShared(AudioClip? clip)
    {
        var sm = SoundManager.Obj;
        if (sm.Alive() && clip != null) sm.PlayOtherSound(clip, false, 1f);
    }
}
