using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Animation;

namespace Sluice.Game;

/// <summary>
/// Keeps the hero's figure in step with what the hero does: the walk cycle runs while it moves along a route
/// ("Walk" and "Stand" triggers of its animator, beside the mood triggers), and the figure faces the way it walks.
/// </summary>
public sealed class HeroPose : Component
{
    public const string WalkTrigger = "Walk";
    public const string StandTrigger = "Stand";

    public Playercontroller? Hero;

    /// <summary>The object turned round (mirrored) to face the walking direction.</summary>
    public Transform? Facing;

    /// <summary>States the walk may take over from once they let it; the others (cheering at the goal, lying dead) keep the figure.</summary>
    private static readonly HashSet<string> Interruptible = new(StringComparer.Ordinal) { "Idle", "Scare", "Scared", "Happy" };

    protected override void OnUpdate()
    {
        var hero = Hero;
        if (!hero.Alive()) return;
        var anim = hero.Playeranim;
        bool walking = hero.IsWalking && !Playercontroller.Isdead && !hero.Stopnow;

        if (anim.Alive())
        {
            if (walking)
            {
                anim.ResetTrigger(StandTrigger);
                if (Interruptible.Contains(anim.CurrentState)) anim.SetTrigger(WalkTrigger);
            }
            else
            {
                anim.ResetTrigger(WalkTrigger);
                if (anim.CurrentState == "Walk") anim.SetTrigger(StandTrigger);
            }
        }

        if (Facing != null && !Facing.GameObject.IsDestroyed && !Playercontroller.Isdead)
        {
            var s = Facing.LocalScale;
            float x = MathF.Abs(s.X) * (hero.Walkdirection < 0f ? -1f : 1f);
            if (x != s.X) Facing.LocalScale = s with { X = x };
        }
    }
}
