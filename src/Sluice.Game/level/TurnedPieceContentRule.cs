/*
 * Gathers the route holders, lever handles and pin grips of the whole content file first, then
 * walks the objects once and checks each pin, lever and handle found on them. The lists are needed
 * because a pin's grip or a lever's handle can sit on a different object from the piece it serves.
 * Every check only reports to the context and carries on, so one piece can collect several reports
 * in one pass. Route numbers are tested last for pins and levers, against the Pointhandler that
 * RoutesOf picks for that object.
 */
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Particles;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// Checks the tap pins, the levers and their handles of a content file: a tap pin needs its moving part, both
/// marks (not riding on the moving part), a glide rate and something to tap; a lever needs its rest and target
/// marks away from its pivot, a handle that grabs it, and a lifetime for each effect it changes. Routes they
/// name must be ones the level's <see cref="Pointhandler"/> has.
/// </summary>
public sealed class TurnedPieceContentRule : IContentRule
{
    public void Check(ContentRuleContext context)
    {
        // Made a list because it is enumerated four times below.
        var objects = context.AllObjects().ToList();
        var holders = objects.SelectMany(o => o.GetComponents<Pointhandler>()).ToList();
        var handles = objects.SelectMany(o => o.GetComponents<MouseDetector>()).ToList();
        var grips = objects.SelectMany(o => o.GetComponents<TapPinGrip>()).ToList();
        foreach (var go in objects)
        {
            foreach (var pin in go.GetComponents<DragThePin>()) CheckTapPin(context, pin, RoutesOf(go, holders), grips);
            foreach (var lever in go.GetComponents<DragTheObject>()) CheckLever(context, lever, RoutesOf(go, holders), handles);
            foreach (var handle in go.GetComponents<MouseDetector>()) CheckHandle(context, handle);
        }
    }

    /// <summary>
    /// Climbs from the object towards the root and searches below each ancestor, so the
    /// Pointhandler in the closest enclosing branch wins. The file-wide list is used only when it
    /// holds exactly one; with two or more the choice would be ambiguous, so null is returned and
    /// Route checks nothing.
    /// </summary>
    internal static Pointhandler? RoutesOf(GameObject go, List<Pointhandler> all)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponentInChildren<Pointhandler>(includeInactive: true);
            if (found != null) return found;
        }
        return all.Count == 1 ? all[0] : null;
    }

    private static void CheckTapPin(ContentRuleContext context, DragThePin pin, Pointhandler? routes, List<TapPinGrip> grips)
    {
        if (pin.Pin == null) context.Report(pin, nameof(DragThePin.Pin), "nothing moves: set Pin to the part that glides");
        if (pin.InitalPosi == null) context.Report(pin, nameof(DragThePin.InitalPosi), "no rest mark");
        if (pin.FinalPosi == null) context.Report(pin, nameof(DragThePin.FinalPosi), "no pulled mark");
        if (pin.Pin != null)
            foreach (var (mark, field) in new[] { (pin.InitalPosi, nameof(DragThePin.InitalPosi)), (pin.FinalPosi, nameof(DragThePin.FinalPosi)) })
                if (mark != null && mark.Transform.IsChildOf(pin.Pin.Transform))
                    context.Report(pin, field, $"'{mark.Name}' is part of the moving '{pin.Pin.Name}', so the pin never arrives");
        // Written as a negated comparison so that NaN, which fails every comparison, is reported
        // too; IsFinite then catches positive infinity.
        if (!(pin.speed > 0f) || !float.IsFinite(pin.speed))
            context.Report(pin, nameof(DragThePin.speed), $"speed {pin.speed} never moves the pin: give a rate above 0 (2 is usual)");
        if (!(pin.MoveTime >= 0f) || !float.IsFinite(pin.MoveTime))
            context.Report(pin, nameof(DragThePin.MoveTime), $"{pin.MoveTime} is not a delay in seconds (0 or more)");
        // Measured in X and Y only, so marks that differ just in depth count as being on the same
        // spot.
        if (pin.InitalPosi != null && pin.FinalPosi != null &&
            (pin.InitalPosi.Transform.Position - pin.FinalPosi.Transform.Position).XY().Length() < DragThePin.ArriveDistance)
            context.Report(pin, nameof(DragThePin.FinalPosi),
                $"the marks are less than {DragThePin.ArriveDistance} m apart: the pin counts as arrived while it rests", ContentSeverity.Warning);
        // A grip counts only if it targets this pin and has a collider on its own object.
        bool tappable = HasCollider(pin.GameObject) || grips.Any(g => g.Target == pin && HasCollider(g.GameObject));
        if (!tappable)
            context.Report(pin, null, "nothing to tap: give the pin a collider, or put a TapPinGrip on a collider under it");
        if (pin.IsMovePlayer) Route(context, pin, nameof(DragThePin.Moveindexvalue), pin.Moveindexvalue, routes);
    }

    private static void CheckLever(ContentRuleContext context, DragTheObject lever, Pointhandler? routes, List<MouseDetector> handles)
    {
        foreach (var (mark, field) in new[] { (lever.initPoint, nameof(DragTheObject.initPoint)), (lever.targetpoint, nameof(DragTheObject.targetpoint)) })
        {
            // At most one report per mark: the tests run from missing, to turning with the lever,
            // to lying on the pivot, where the direction would have almost no length.
            if (mark == null) context.Report(lever, field, "no mark to point at");
            else if (mark.Transform.IsChildOf(lever.Transform))
                context.Report(lever, field, $"'{mark.Name}' turns with the lever, so the lever can never point at it");
            else if ((mark.Transform.Position - lever.Transform.Position).XY().Length() <= 1e-5f)
                context.Report(lever, field, $"'{mark.Name}' sits on the pivot: there is no direction to point in");
        }
        // A handle without a collider still satisfies this test; CheckHandle reports that
        // separately.
        if (!handles.Any(h => h.main == lever) && !HasCollider(lever.GameObject))
            context.Report(lever, null, "nothing grabs the lever: give a handle collider a MouseDetector whose main is this lever");
        // Only a shortage is reported: 3 effects with 2 lifetimes fail, while 2 effects with 3
        // pass.
        if (lever.Limitvalues.Length < lever.Effects.Length)
            context.Report(lever, nameof(DragTheObject.Limitvalues), $"{lever.Effects.Length} effects but {lever.Limitvalues.Length} lifetimes: give each effect its own");
        // Empty effect slots are skipped here, though they still count in the length comparison
        // above.
        for (int i = 0; i < lever.Effects.Length; i++)
            if (lever.Effects[i] is { } e && e.GetComponent<ParticleEmitter>() == null)
                context.Report(lever, nameof(DragTheObject.Effects), $"'{e.Name}' has no particle emitter to change", ContentSeverity.Warning);
        Route(context, lever, nameof(DragTheObject.Moveindexvalue), lever.Moveindexvalue, routes);
    }

    private static void CheckHandle(ContentRuleContext context, MouseDetector handle)
    {
        // A template may leave the lever unset without a report.
        if (handle.main == null && !context.IsTemplate)
            context.Report(handle, nameof(MouseDetector.main), "the handle grabs no lever");
        if (!HasCollider(handle.GameObject))
            context.Report(handle, null, "the handle has no collider, so it can never be pressed");
    }

    /// <summary>
    /// Looks at the object itself, not its children, and accepts either collider kind.
    /// </summary>
    private static bool HasCollider(GameObject go) => go.GetComponent<Collider2D>() != null || go.GetComponent<Collider3D>() != null;

    private static void Route(ContentRuleContext context, Component owner, string field, int route, Pointhandler? routes)
    {
        // Values below 1 mean no route, so entry 0 is never tested.
        if (routes == null || route < 1 || route == PullAndBackPin.None) return;
        int count = routes.Allpoints.Count;
        // The range test comes first so the indexing below stays within the list: with 4 entries,
        // route 4 is reported here and route 2 goes on to the null test.
        if (route >= count)
            context.Report(owner, field, $"route {route} is beyond the level's {count} routes on {routes.Name} (0-{count - 1}); below 1 means none");
        else if (routes.Allpoints[route] == null)
            context.Report(owner, field, $"route {route} is an empty entry of {routes.Name}.Allpoints");
    }
}
