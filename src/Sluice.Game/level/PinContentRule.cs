/*
 * Walks the objects of a content file and reports pull-out pins and pin zones whose settings could
 * not work in play. Check lists the objects and route holders once, finds the route holder for
 * each piece through RoutesOf, then hands pins to CheckPin and zones to CheckZone. Both pass their
 * route numbers through CheckRoute, with their own idea of which numbers mean no route. Nothing is
 * changed and no state is kept between calls: findings go out only through the context, and a
 * finding does not stop the checks after it.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// Checks the pull-out pins and pin zones of a content file: a pin needs a part that slides, its two rest marks
/// (not riding on the sliding part), a positive slide rate, something the player can press, and a hero route
/// that the level's <see cref="Pointhandler"/> has. Creatures and locks it names must be able to take what the
/// pin gives them. A pin swiped one way that slides another is reported as a warning.
/// </summary>
public sealed class PinContentRule : IContentRule
{
    public void Check(ContentRuleContext context)
    {
        // Listed once because the sequence is walked again for the route holders, for the pieces,
        // and for each pin that has no collider of its own.
        var objects = context.AllObjects().ToList();
        var all = objects.SelectMany(o => o.GetComponents<Pointhandler>()).ToList();

        foreach (var go in objects)
        {
            foreach (var pin in go.GetComponents<PullAndBackPin>()) CheckPin(context, pin, RoutesOf(go, all), objects);
            foreach (var zone in go.GetComponents<PinController>()) CheckZone(context, zone, RoutesOf(go, all));
        }
    }

    /// <summary>The route holder of the level the object is in: the nearest one found going up its parents (a
    /// scene holds many levels, each with its own), else the file's only one.</summary>
    private static Pointhandler? RoutesOf(GameObject go, List<Pointhandler> all)
    {
        // The climb starts at the object itself and searches the whole subtree at each step, so a
        // holder that is a sibling of the pin is found from their shared parent. Inactive holders
        // count, so a level that is switched off still has its routes checked.
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponentInChildren<Pointhandler>(includeInactive: true);
            if (found != null) return found;
        }
        // With several holders and none found on the way up, picking one would be a guess; null
        // makes CheckRoute skip the route.
        return all.Count == 1 ? all[0] : null;
    }

    private static void CheckPin(ContentRuleContext context, PullAndBackPin pin, Pointhandler? routes, List<GameObject> objects)
    {
        if (pin.MoveObject == null)
            context.Report(pin, nameof(PullAndBackPin.MoveObject), "no part slides: set MoveObject to the bar that moves");
        if (pin.PinInitPosi == null)
            context.Report(pin, nameof(PullAndBackPin.PinInitPosi), "no rest mark for the pin when it is in");
        if (pin.PinEndPosi == null)
            context.Report(pin, nameof(PullAndBackPin.PinEndPosi), "no rest mark for the pin when it is out");

        if (pin.MoveObject != null)
        {
            // Both marks get the same test, paired with their field names so that the report
            // points at the right one.
            foreach (var (mark, field) in new[] { (pin.PinInitPosi, nameof(PullAndBackPin.PinInitPosi)), (pin.PinEndPosi, nameof(PullAndBackPin.PinEndPosi)) })
                if (mark != null && IsUnder(mark.Transform, pin.MoveObject.Transform))
                    context.Report(pin, field, $"'{mark.Name}' is part of the sliding '{pin.MoveObject.Name}', so it moves with the bar and the bar never arrives");
        }

        // Written as a negated comparison because NaN fails every comparison and so is caught
        // here; IsFinite adds positive infinity.
        if (!(pin.speed > 0f) || !float.IsFinite(pin.speed))
            context.Report(pin, nameof(PullAndBackPin.speed), $"speed {pin.speed} never slides the pin: give a rate above 0 (5 is usual)");
        if (!(pin.MoveTime >= 0f) || !float.IsFinite(pin.MoveTime))
            context.Report(pin, nameof(PullAndBackPin.MoveTime), $"MoveTime {pin.MoveTime} is not a delay in seconds (0 or more)");
        if (pin.SwipeThreshold < 0f || !float.IsFinite(pin.SwipeThreshold))
            context.Report(pin, nameof(PullAndBackPin.SwipeThreshold), $"SwipeThreshold {pin.SwipeThreshold} is not a distance in pixels (0 or more)");

        // The None value is let through before any range check, so a pin holding it is not
        // reported however few routes the level has.
        CheckRoute(context, pin, nameof(PullAndBackPin.Moveindexvalue), pin.Moveindexvalue, routes, none: r => r == PullAndBackPin.None || r < 1, "100 or below 1 means none");

        if (!CanBePressed(pin, objects))
            context.Report(pin, null, "the player cannot press this pin: give its object a collider, or put a PinGrip on a collider under it");

        CheckDirection(context, pin);

        // The type test is on the referenced component itself, not on others that its object may
        // carry.
        if (pin.SharkReff != null && pin.SharkReff is not IPinPathSwimmer)
            context.Report(pin, nameof(PullAndBackPin.SharkReff), $"'{pin.SharkReff.Name}' carries no shark that swims a path; the pin sends it nowhere", ContentSeverity.Warning);
        if (pin.AngryFishReff != null && pin.AngryFishReff is not IPinPathFollower)
            context.Report(pin, nameof(PullAndBackPin.AngryFishReff), $"'{pin.AngryFishReff.Name}' carries no fish that swims a path; the pin sends it nowhere", ContentSeverity.Warning);
        if (pin.OtherPinReff == pin)
            context.Report(pin, nameof(PullAndBackPin.OtherPinReff), "names the pin itself; it should name the other pin that sends the same fish", ContentSeverity.Warning);
        if (pin.LockObject != null && pin.LockObject.GetComponent<Collider2D>() == null)
            context.Report(pin, nameof(PullAndBackPin.LockObject), $"'{pin.LockObject.Name}' has no 2D collider for the pin to switch", ContentSeverity.Warning);
    }

    private static void CheckZone(ContentRuleContext context, PinController zone, Pointhandler? routes)
    {
        // Unlike a pin, a zone has no None value: 100 is checked here as a real route and reported
        // in a level of 6 routes.
        CheckRoute(context, zone, nameof(PinController.ChangeMovePath), zone.ChangeMovePath, routes, none: r => r < 1, "below 1 means none");
        if (zone.GameObject.GetComponent<Collider3D>() == null)
            context.Report(zone, null, "the zone has no 3D volume, so the hero can never walk into it", ContentSeverity.Warning);
    }

    private static void CheckRoute(ContentRuleContext context, Component owner, string field, int route, Pointhandler? routes, Func<int, bool> none, string noneHint)
    {
        // parts and templates are checked where a level with its routes uses them
        if (routes == null || none(route)) return;
        // Valid indexes run from 0 to count - 1: with 4 routes, 3 passes and 4 is reported. An
        // empty list has its own message, since its range would read 0 to -1.
        int count = routes.Allpoints.Count;
        if (route >= count)
            context.Report(owner, field, count == 0
                ? $"route {route}: the level's {routes.Name} has no routes"
                : $"route {route} is beyond the level's {count} routes on {routes.Name} (0-{count - 1}); {noneHint}");
        else if (routes.Allpoints[route] == null)
            context.Report(owner, field, $"route {route} is an empty entry of {routes.Name}.Allpoints");
    }

    private static bool CanBePressed(PullAndBackPin pin, List<GameObject> objects)
    {
        // Only the pin's own object is looked at here; a collider on a child counts only through a
        // PinGrip there that targets this pin.
        if (HasCollider(pin.GameObject)) return true;
        foreach (var go in objects)
            foreach (var grip in go.GetComponents<PinGrip>())
                if (grip.Target == pin && HasCollider(go)) return true;
        return false;
    }

    private static bool HasCollider(GameObject go) => go.GetComponent<Collider2D>() != null || go.GetComponent<Collider3D>() != null;

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        // Starts at the transform itself, so a mark that is the sliding part also counts as riding
        // on it.
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static void CheckDirection(ContentRuleContext context, PullAndBackPin pin)
    {
        // CheckPin has already reported a missing mark, and without both there is no direction to
        // compare.
        if (pin.PinInitPosi == null || pin.PinEndPosi == null) return;
        var a = pin.PinInitPosi.Transform.Position;
        var b = pin.PinEndPosi.Transform.Position;
        var slide = new Vector2(b.X - a.X, b.Y - a.Y);
        // The squared length puts the limit at 0.001 units. Returning here also keeps a zero
        // vector from Normalize, whose NaN result would pass the comparison below unnoticed.
        if (slide.LengthSquared() < 1e-6f)
        {
            context.Report(pin, nameof(PullAndBackPin.PinEndPosi), "the in and out marks are at the same place, so the pin never moves", ContentSeverity.Warning);
            return;
        }
        var swipe = Direction(pin.CurrentMoveType);
        // The dot product of two unit vectors is the cosine of the angle between them, so slides
        // up to 60 degrees off the swipe pass. For an up pin, a slide of (1, 1) gives 0.71 and
        // passes, while (2, 1) gives 0.45 and is reported as sliding right.
        if (Vector2.Dot(Vector2.Normalize(slide), swipe) < 0.5f)
            context.Report(pin, nameof(PullAndBackPin.CurrentMoveType),
                $"swiped {pin.CurrentMoveType} to pull it out, but it slides {Describe(slide)}", ContentSeverity.Warning);
    }

    private static Vector2 Direction(MoveType type) => type switch
    {
        MoveType.up => Vector2.UnitY,
        MoveType.down => -Vector2.UnitY,
        MoveType.left => -Vector2.UnitX,
        _ => Vector2.UnitX,
    };

    /// <summary>
    /// Names the larger axis, and a tie goes to the horizontal one.
    /// </summary>
    private static string Describe(Vector2 v) =>
        MathF.Abs(v.X) >= MathF.Abs(v.Y) ? (v.X > 0 ? "right" : "left") : (v.Y > 0 ? "up" : "down");
}
