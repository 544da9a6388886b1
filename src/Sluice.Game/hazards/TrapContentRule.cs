/*
 * Walks every object of a content file and reports hazard and motion components whose setup would
 * leave them without effect or with unusable numbers. Check is the entry point: it finds the
 * components by type and hands each one to a check for its kind, and those lean on three shared
 * helpers for triggers, colliders and times. Findings leave only through the context's Report; the
 * rule keeps no state and changes none of the objects, so the checks do not depend on each other's
 * order.
 */
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Particles;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// Checks the gas clouds, stone heaps, trigger zones, acid plants, breakable wood and laser stops of a content
/// file, and the timings of the motion helpers: each needs what makes it work at all (particles that meet the
/// level, stones with bodies, a trigger to be entered), and what it names must be able to take it.
/// </summary>
public sealed class TrapContentRule : IContentRule
{
    /// <summary>
    /// An object may carry several of these components, even several of one type, and each is
    /// checked on its own. An object with none of them passes through without a report.
    /// </summary>
    public void Check(ContentRuleContext context)
    {
        foreach (var go in context.AllObjects())
        {
            foreach (var gas in go.GetComponents<GasPoison>()) CheckGas(context, gas);
            foreach (var douse in go.GetComponents<DestroyPosionGas>()) NeedsCollider(context, douse, "gas can never reach it");
            foreach (var heap in go.GetComponents<FallingStones>()) CheckStones(context, heap);
            foreach (var zone in go.GetComponents<CheckTrigger>()) CheckZone(context, zone);
            foreach (var plant in go.GetComponents<TreeController>()) NeedsTrigger(context, plant, "nothing can touch the plant");
            foreach (var wood in go.GetComponents<WoodEffect>()) CheckWood(context, wood);
            foreach (var stop in go.GetComponents<CheckStoneCollision>()) NeedsCollider(context, stop, "the laser passes through it");
            foreach (var fade in go.GetComponents<FadeEffectHandler>()) CheckFade(context, fade);
            // The field name travels with its value, so a report points at the exact setting that
            // is wrong; nameof keeps it in step if the field is renamed.
            foreach (var move in go.GetComponents<MoveEffectHandler>()) Delays(context, move, (nameof(MoveEffectHandler.moveTime), move.moveTime), (nameof(MoveEffectHandler.moveDelay), move.moveDelay));
            foreach (var move in go.GetComponents<MoveEffectHandlerGun>()) Delays(context, move, (nameof(MoveEffectHandlerGun.moveTime), move.moveTime), (nameof(MoveEffectHandlerGun.moveDelay), move.moveDelay));
            foreach (var timer in go.GetComponents<AutoDestroy>()) Delays(context, timer, (nameof(AutoDestroy.duration), timer.duration));
            foreach (var timer in go.GetComponents<Disableit>()) Delays(context, timer, (nameof(Disableit.Timervalue), timer.Timervalue));
        }
    }

    private static void CheckGas(ContentRuleContext context, GasPoison gas)
    {
        var emitter = gas.GameObject.GetComponent<ParticleEmitter>();
        if (emitter == null)
        {
            // Stops here because the two checks below read the emitter.
            context.Report(gas, null, "poison gas needs a particle emitter on the same object: the cloud");
            return;
        }
        if (!emitter.CollideWithPhysics)
            context.Report(gas, null, "the cloud's particles do not collide (CollideWithPhysics), so the gas touches no one and walls do not hold it");
        if (!emitter.SimulateInWorldSpace)
            context.Report(gas, null, "the cloud should simulate in world space: particles that move with the vent drift through walls", ContentSeverity.Warning);
    }

    /// <summary>
    /// Counts the heap's children that carry a 2D body; the count decides the last check, while
    /// each body is also judged by itself.
    /// </summary>
    private static void CheckStones(ContentRuleContext context, FallingStones heap)
    {
        int stones = 0;
        foreach (var child in heap.Transform.Children)
        {
            var body = child.GameObject.GetComponent<Rigidbody2D>();
            // A child without a body, such as decoration, is neither a stone nor a mistake.
            if (body == null) continue;
            stones++;
            if (body.BodyType != BodyType2D.Kinematic)
                context.Report(heap, null, $"'{child.Name}' is not kinematic, so it falls before the heap is let go", ContentSeverity.Warning);
        }
        // Reached by a heap with no children as well as by one whose children all lack bodies.
        if (stones == 0) context.Report(heap, null, "the heap has no stones: its children need 2D bodies");
    }

    private static void CheckZone(ContentRuleContext context, CheckTrigger zone)
    {
        NeedsTrigger(context, zone, "nothing can enter the zone");
        Delays(context, zone, (nameof(CheckTrigger.DisableTime), zone.DisableTime));
        // Valid routes run from 0 to Count - 1: with 2 routes, 0 and 1 pass and 2 is reported.
        // PullAndBackPin.None is let through as a deliberate choice of no route, and without a
        // shark the index is not looked at.
        if (zone.Sharkreff != null && (zone.SharkPathIndex < 0 || zone.SharkPathIndex >= zone.Sharkreff.WayPoints.Count) && zone.SharkPathIndex != PullAndBackPin.None)
            context.Report(zone, nameof(CheckTrigger.SharkPathIndex), $"'{zone.Sharkreff.Name}' has {zone.Sharkreff.WayPoints.Count} routes; route {zone.SharkPathIndex} sends it nowhere", ContentSeverity.Warning);
        // The same test for the fish, whose routes are an array, hence Length.
        if (zone.AngryFishReff != null && (zone.AngryFishPathIndex < 0 || zone.AngryFishPathIndex >= zone.AngryFishReff.WayPoints.Length) && zone.AngryFishPathIndex != PullAndBackPin.None)
            context.Report(zone, nameof(CheckTrigger.AngryFishPathIndex), $"'{zone.AngryFishReff.Name}' has {zone.AngryFishReff.WayPoints.Length} routes; route {zone.AngryFishPathIndex} sends it nowhere", ContentSeverity.Warning);
    }

    private static void CheckWood(ContentRuleContext context, WoodEffect wood)
    {
        NeedsTrigger(context, wood, "nothing can break the wood");
        // Either one is enough, since breaking hides both HideObjects and the listed objects.
        if (wood.HideObjects == null && wood.DisableObject.Length == 0)
            context.Report(wood, nameof(WoodEffect.HideObjects), "breaking hides nothing, so the wood stays where it was", ContentSeverity.Warning);
        // WoodEffect shows its effect before it hides things, so an effect parented under the wood
        // would vanish at once.
        if (wood.HideObjects == wood.GameObject || wood.DisableObject.Contains(wood.GameObject))
            context.Report(wood, nameof(WoodEffect.HideObjects), "hiding the wood's own object switches off the trigger that breaks it and the effect under it", ContentSeverity.Warning);
    }

    private static void CheckFade(ContentRuleContext context, FadeEffectHandler fade)
    {
        Delays(context, fade, (nameof(FadeEffectHandler.fadeTime), fade.fadeTime), (nameof(FadeEffectHandler.fadeDelay), fade.fadeDelay));
        // FadeEffectHandler clamps its target, so 1.5 would quietly play as 1; the report makes
        // the mistake visible. The negated range also catches NaN, which fails both comparisons.
        if (!(fade.fadeAmount >= 0f && fade.fadeAmount <= 1f))
            context.Report(fade, nameof(FadeEffectHandler.fadeAmount), $"{fade.fadeAmount} is not an opacity (0 to 1)");
    }

    private static void NeedsTrigger(ContentRuleContext context, Component owner, string why)
    {
        // One trigger among several colliders is enough; solid colliders alone are not.
        if (!owner.GameObject.GetComponents<Collider2D>().Any(c => c.IsTrigger))
            context.Report(owner, null, $"it has no trigger of its own: {why}");
    }

    private static void NeedsCollider(ContentRuleContext context, Component owner, string why)
    {
        // Unlike NeedsTrigger, accepts a solid collider or a trigger.
        if (owner.GameObject.GetComponent<Collider2D>() == null)
            context.Report(owner, null, $"it has no 2D collider: {why}");
    }

    private static void Delays(ContentRuleContext context, Component owner, params (string Field, float Value)[] values)
    {
        // Zero passes, meaning no wait. Negating value >= 0 rejects NaN along with negatives, and
        // IsFinite rejects positive infinity. Each bad value gets its own report.
        foreach (var (field, value) in values)
            if (!(value >= 0f) || !float.IsFinite(value))
                context.Report(owner, field, $"{value} is not a time in seconds (0 or more)");
    }
}
