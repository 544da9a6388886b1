/*
 * Walks the objects of the content under check and reports creature and pin set-ups that would
 * leave a creature still, untouchable or wrongly recognised in play. Check drives it: each shark,
 * fish and crocodile goes through the shared helpers plus the tests peculiar to its type, and each
 * pull pin goes to CheckPin. The helpers are static and keep nothing between calls, so findings
 * leave only through the context, and the order of the tests decides only the order of the
 * reports.
 */
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// Checks the sharks, angry fish and crocodiles of a content file: the effect a shark always hides, the route
/// groups they swim (set, with points), something they can be touched through, and the patrol markers a
/// patrolling shark turns at. Pins that send a creature onto a path must name one the creature has.
/// </summary>
public sealed class CreatureContentRule : IContentRule
{
    public void Check(ContentRuleContext context)
    {
        // Held as a list because the patrol test below searches all the objects again while this
        // loop is still running over them.
        var objects = context.AllObjects().ToList();
        foreach (var go in objects)
        {
            foreach (var shark in go.GetComponents<SharkControler>())
            {
                if (shark.Effect == null)
                    context.Report(shark, nameof(SharkControler.Effect), "no Effect: the shark hides it when it appears and shows it when lava or a bomb kills it");
                CheckRoutes(context, shark, nameof(SharkControler.WayPoints), shark.WayPoints);
                CheckBody(context, shark, shark.Anim);
                // Each marker is sought by exact name among all the objects, and one without a
                // collider counts as missing, so a patrolling shark can get two warnings.
                // Templates skip the search.
                if (shark.IsMoveloop && !context.IsTemplate)
                    foreach (var marker in new[] { SharkControler.InitPointName, SharkControler.EndPointName })
                        if (!objects.Any(o => o.Name == marker && o.GetComponent<Collider2D>() != null))
                            context.Report(shark, nameof(SharkControler.IsMoveloop),
                                $"patrols, but the file has no '{marker}' marker with a collider to turn it at the end of its route", ContentSeverity.Warning);
            }
            foreach (var fish in go.GetComponents<AngryFishControler>())
            {
                CheckRoutes(context, fish, nameof(AngryFishControler.WayPoints), fish.WayPoints);
                CheckBody(context, fish, fish.Anim);
                // The negated comparison also catches NaN, which a plain "< 0" would let through;
                // IsFinite then catches positive infinity. So -1 and NaN fail the first half,
                // infinity the second, and 0 passes.
                if (!(fish.DisableTime >= 0f) || !float.IsFinite(fish.DisableTime))
                    context.Report(fish, nameof(AngryFishControler.DisableTime), $"DisableTime {fish.DisableTime} is not a delay in seconds (0 or more)");
            }
            foreach (var croc in go.GetComponents<CrocodileControler>())
            {
                CheckBody(context, croc, croc.Anim);
                if (croc.GetComponent<Rigidbody2D>() is { BodyType: BodyType2D.Dynamic } && !HasSolid(croc.GameObject))
                    context.Report(croc, null, "falls with its body but has no solid collider to lie on: it drops through the floor", ContentSeverity.Warning);
            }
            foreach (var pin in go.GetComponents<PullAndBackPin>()) CheckPin(context, pin);
        }
    }

    /// <summary>
    /// An entry's position is its route number, so empty entries are reported by index. A creature
    /// with no entries at all gets no report here.
    /// </summary>
    private static void CheckRoutes(ContentRuleContext context, Component creature, string field, IReadOnlyList<Checkpoint?> groups)
    {
        for (int i = 0; i < groups.Count; i++)
        {
            var group = groups[i];
            // Only a group switched on itself is tested for points, and one active direct child is
            // enough.
            if (group == null)
                context.Report(creature, field, $"route {i} is an empty entry: set it to a route group (a Checkpoint whose children are the points)");
            else if (group.GameObject.ActiveSelf && !group.Transform.Children.Any(c => c.GameObject.ActiveSelf))
                context.Report(creature, field, $"route {i} ('{group.Name}') has no active point, so the creature would not move", ContentSeverity.Warning);
        }
    }

    private static void CheckBody(ContentRuleContext context, Interactableobj creature, Engine.Animation.Animator? anim)
    {
        // Looks at the creature's own object only: a trigger on a child does not count.
        if (!creature.GameObject.GetComponents<Collider2D>().Any(c => c.IsTrigger))
            context.Report(creature, null, "has no 2D trigger of its own, so neither the hero nor a hazard can ever touch it");
        if (creature.GetComponent<Rigidbody2D>() == null)
            context.Report(creature, null, "has no Rigidbody2D: still hazards and markers without a body of their own never touch it", ContentSeverity.Warning);
        if (anim == null)
            context.Report(creature, "Anim", "no animator: it will neither bite nor show its death", ContentSeverity.Warning);
        // Fish and crocodiles are held to the "Shark" tag too; CheckTrigger, for one, picks its
        // case by tag.
        if (creature.Tag != "Shark")
            context.Report(creature.GameObject, $"this {creature.GetType().Name} should carry the tag \"Shark\" so laser beams and trigger zones know it (it has \"{creature.Tag}\")", ContentSeverity.Warning);
    }

    /// <summary>
    /// Unlike the trigger test, this accepts a collider on any child, even an inactive one.
    /// </summary>
    private static bool HasSolid(GameObject go) =>
        go.GetComponentsInChildren<Collider2D>(includeInactive: true).Any(c => !c.IsTrigger);

    /// <summary>
    /// A pin without a creature fails the type pattern and is skipped. With three routes, 0 to 2
    /// pass, while -1 and 3 are reported.
    /// </summary>
    private static void CheckPin(ContentRuleContext context, PullAndBackPin pin)
    {
        if (pin.SharkReff is SharkControler shark && pin.SharkPathIndex != PullAndBackPin.None &&
            (pin.SharkPathIndex < 0 || pin.SharkPathIndex >= shark.WayPoints.Count))
            context.Report(pin, nameof(PullAndBackPin.SharkPathIndex),
                $"path {pin.SharkPathIndex} is not one of the {shark.WayPoints.Count} routes of '{shark.Name}'; 100 means none");
        // The fish ignores an index outside its routes without any message, so a wrong number
        // would otherwise show only as a fish that never starts.
        if (pin.AngryFishReff is AngryFishControler fish && pin.AngryFishPathIndex != PullAndBackPin.None &&
            (pin.AngryFishPathIndex < 0 || pin.AngryFishPathIndex >= fish.WayPoints.Length))
            context.Report(pin, nameof(PullAndBackPin.AngryFishPathIndex),
                $"path {pin.AngryFishPathIndex} is not one of the {fish.WayPoints.Length} routes of '{fish.Name}'; 100 means none");
    }
}
