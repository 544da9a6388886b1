/*
 * Walks the objects of one content file and reports wiring mistakes through the context, changing
 * nothing and keeping no state between calls. Check gathers the objects and the route holders,
 * then hands each component to the method for its type; pins alone also need a route holder, which
 * RoutesOf picks. These methods do not rely on one another and do not stop at the first finding,
 * so one component can draw several reports. Delay and Route hold the value tests that several
 * fields share. HasRegistry, built on LevelOf, is asked only when the content is not a template.
 */
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// Checks the sliding pins, the undo button and the mechanical hazards of a content file: the references each
/// one needs to work (a blade's destination, an arrow's end mark, a laser's beam), something for the player to
/// grab or for a hazard to be touched by, routes the level has, and timings that are delays.
/// </summary>
public sealed class HazardContentRule : IContentRule
{
    public void Check(ContentRuleContext context)
    {
        // Held as a list because it is walked twice: once to collect the route holders and once
        // for the checks.
        var objects = context.AllObjects().ToList();
        var holders = objects.SelectMany(o => o.GetComponents<Pointhandler>()).ToList();
        foreach (var go in objects)
        {
            foreach (var pin in go.GetComponents<MoveThePin>()) CheckSlider(context, pin, RoutesOf(go, holders));
            foreach (var undo in go.GetComponents<UndoButton>()) CheckUndo(context, undo);
            foreach (var bomb in go.GetComponents<BomControler>()) CheckBomb(context, bomb);
            foreach (var blade in go.GetComponents<Rotatebladeobj>()) CheckBlade(context, blade);
            foreach (var trap in go.GetComponents<ArrowButtonController>()) CheckArrows(context, trap);
            foreach (var laser in go.GetComponents<LaserBeam>()) CheckLaser(context, laser);
        }
    }

    /// <summary>
    /// Picks the route holder nearest to the object: it searches the object's own subtree, then its
    /// parent's, and so on up to the root, so a holder within the same level wins over one further
    /// away. Null means that no single holder could be settled on, and Route then stays silent.
    /// </summary>
    private static Pointhandler? RoutesOf(GameObject go, List<Pointhandler> all)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            // Inactive objects count, so a holder that is switched off in the content is still
            // found.
            var found = t.GameObject.GetComponentInChildren<Pointhandler>(includeInactive: true);
            if (found != null) return found;
        }
        // No holder shares a root with the object. A lone holder elsewhere in the file is
        // unambiguous and is used; with two or more, a guess could report good indices as wrong.
        return all.Count == 1 ? all[0] : null;
    }

    /// <summary>The level root the object is in: the topmost object above it (a level file, or a level of the game scene).</summary>
    private static GameObject LevelOf(GameObject go)
    {
        // The climb stops just below the object that carries Levelshandler, or at the root when
        // there is none. With Set (Levelshandler) / Level3 / Pins / PinA, PinA climbs to Pins,
        // then Level3, and stops there because the parent of Level3 is the set.
        var t = go.Transform;
        // in the game scene the levels sit under the level set
        while (t.Parent != null && t.Parent.GameObject.GetComponent<Levelshandler>() == null) t = t.Parent;
        return t.GameObject;
    }

    /// <summary>
    /// Searches one level only, so a PinContrloller in a neighbouring level under the same set does
    /// not count.
    /// </summary>
    private static bool HasRegistry(GameObject go) =>
        LevelOf(go).GetComponentInChildren<PinContrloller>(includeInactive: true) != null;

    private static void CheckSlider(ContentRuleContext context, MoveThePin pin, Pointhandler? routes)
    {
        // The volume may sit on the pin or anywhere below it, active or not.
        if (pin.GameObject.GetComponentInChildren<Collider3D>(includeInactive: true) == null)
            context.Report(pin, null, "the player cannot grab this sliding pin: give it a 3D volume (BoxCollider3D) over its bar");
        if (pin.Anim == null)
            context.Report(pin, nameof(MoveThePin.Anim), "no animation: the pin would move without sliding; set Anim to its animator with \"move\", \"lock\" and \"idle\"", ContentSeverity.Warning);

        Delay(context, pin, nameof(MoveThePin.MoveTime), pin.MoveTime);
        Delay(context, pin, nameof(MoveThePin.Disabletimer), pin.Disabletimer);
        Delay(context, pin, nameof(MoveThePin.AnimationPlayTime), pin.AnimationPlayTime);
        Delay(context, pin, nameof(MoveThePin.Disableinteractiveobjtimervalue), pin.Disableinteractiveobjtimervalue);

        Route(context, pin, nameof(MoveThePin.Moveindexvalue), pin.Moveindexvalue, routes);
        // The second route index is checked only when at least one of the two references is set;
        // without them a leftover value draws no report.
        if (pin.Changemovepointindexref != null || pin.Changemovepointindexref2 != null)
            Route(context, pin, nameof(MoveThePin.Changemoveindexvalue), pin.Changemoveindexvalue, routes);

        // Only a shortage is reported: 3 sharks with 2 paths fails, while 2 sharks with 3 paths
        // passes.
        if (pin.SharkMoveIndex.Length < pin.SharkControler.Length)
            context.Report(pin, nameof(MoveThePin.SharkMoveIndex),
                $"{pin.SharkControler.Length} sharks in SharkControler but {pin.SharkMoveIndex.Length} paths: give each shark its path index");
        if (pin.Lockthispinref == pin)
            context.Report(pin, nameof(MoveThePin.Lockthispinref), "the pin locks itself until it moves, so it never moves", ContentSeverity.Error);
        if (pin.Restrictionpin == pin)
            context.Report(pin, nameof(MoveThePin.Restrictionpin), "names the pin itself; it should name the pin to lock", ContentSeverity.Warning);
        // A template is let off, since it need not contain the level that would hold the registry.
        if (!context.IsTemplate && !HasRegistry(pin.GameObject))
            context.Report(pin, null, "the level has no PinContrloller: the last move is never cleared and the undo finds nothing", ContentSeverity.Warning);
    }

    private static void CheckUndo(ContentRuleContext context, UndoButton undo)
    {
        // The two searches differ in reach: a 3D volume may be on any child, but a 2D collider
        // counts only on the button's own object.
        if (undo.GameObject.GetComponentInChildren<Collider3D>(includeInactive: true) == null && undo.GameObject.GetComponent<Collider2D>() == null)
            context.Report(undo, null, "nothing to tap: give the button a collider or a 3D volume");
        if (!context.IsTemplate && !HasRegistry(undo.GameObject))
            context.Report(undo, null, "the level has no PinContrloller for the undo button to ask");
    }

    private static void CheckBomb(ContentRuleContext context, BomControler bomb)
    {
        // Looks at the bomb's own object alone, so a trigger on a child, such as a blast zone,
        // does not satisfy it.
        if (!bomb.GameObject.GetComponents<Collider2D>().Any(c => c.IsTrigger))
            context.Report(bomb, null, "the bomb has no trigger of its own, so nothing can touch it or set it off");
        if (bomb.Effect == null)
            context.Report(bomb, nameof(BomControler.Effect), "no explosion to show", ContentSeverity.Warning);
        // Either reference is enough; the warning comes only when both are empty.
        if (bomb.BombSprite == null && bomb.DisableObj == null)
            context.Report(bomb, nameof(BomControler.BombSprite), "nothing hides the bomb when it goes off", ContentSeverity.Warning);
        if (bomb.BlastZone != null && !bomb.BlastZone.IsTrigger)
            context.Report(bomb, nameof(BomControler.BlastZone), $"'{bomb.BlastZone.Name}' is solid; a blast zone must be a trigger");
        // the blast is the bomb reaching further for a moment: under any other tag it would kill the hero and the
        // creatures as something other than a bomb, and the things it catches would set the bomb off again
        if (bomb.BlastZone != null && !bomb.BlastZone.GameObject.CompareTag("Bomb"))
            context.Report(bomb, nameof(BomControler.BlastZone),
                bomb.BlastZone.GameObject.CompareTag("Untagged")
                    ? $"'{bomb.BlastZone.Name}' is untagged, so the blast catches nothing; tag it \"Bomb\""
                    : $"'{bomb.BlastZone.Name}' is tagged \"{bomb.BlastZone.GameObject.Tag}\"; what a blast catches dies of the bomb, so tag it \"Bomb\"",
                bomb.BlastZone.GameObject.CompareTag("Untagged") ? ContentSeverity.Warning : ContentSeverity.Error);
        if (bomb.BlastZone != null && bomb.Effect != null && !bomb.BlastZone.Transform.IsChildOf(bomb.Effect.Transform))
            context.Report(bomb, nameof(BomControler.BlastZone), "the blast zone is not under the Effect, so the bomb switches it off with its own colliders", ContentSeverity.Warning);
        // True when exactly one of the two is missing. Both set is a working glide and both empty
        // is a bomb without one; the report names the field that is empty.
        if ((bomb.MoveObject == null) != (bomb.moveposi == null))
            context.Report(bomb, bomb.MoveObject == null ? nameof(BomControler.MoveObject) : nameof(BomControler.moveposi),
                "the glide needs both MoveObject and moveposi", ContentSeverity.Warning);
        Delay(context, bomb, nameof(BomControler.BlastTime), bomb.BlastTime);
    }

    private static void CheckBlade(ContentRuleContext context, Rotatebladeobj blade)
    {
        // The null test must come first, as the next branch reads the mark's transform. For a
        // blade at Trap/Saw, a mark at Trap/Saw/End passes, while Saw itself or Trap is reported.
        if (blade.Positionobj == null)
            context.Report(blade, nameof(Rotatebladeobj.Positionobj), "a blade needs its destination mark, even one that stays where the blade is");
        else if (blade.Positionobj == blade.GameObject || blade.Transform.IsChildOf(blade.Positionobj.Transform))
            context.Report(blade, nameof(Rotatebladeobj.Positionobj), "the destination mark must be a child of the blade or elsewhere, not the blade or above it");
        if (blade.Rotateobj == null && blade.Rotateobj2 == null)
            context.Report(blade, nameof(Rotatebladeobj.Rotateobj), "nothing spins", ContentSeverity.Warning);
        if (!blade.GameObject.GetComponents<Collider2D>().Any(c => c.IsTrigger))
            context.Report(blade, null, "the blade has no trigger of its own: it cuts no one and nothing can jam it", ContentSeverity.Warning);
        // The animator matters here only for a blade with CheckTrigger set.
        if (blade.CheckTrigger && blade.Anim == null)
            context.Report(blade, nameof(Rotatebladeobj.Anim), "without an animator stones and bombs cannot jam the blade", ContentSeverity.Warning);
    }

    private static void CheckArrows(ContentRuleContext context, ArrowButtonController trap)
    {
        if (!trap.GameObject.GetComponents<Collider2D>().Any(c => c.IsTrigger))
            context.Report(trap, null, "the button has no trigger of its own, so nothing can press it");
        if (trap.Arrow.Length == 0 && !context.IsTemplate)
            context.Report(trap, nameof(ArrowButtonController.Arrow), "the trap has no arrows", ContentSeverity.Warning);
        // Spare end marks are accepted; only too few are reported.
        if (trap.EndPoint.Length < trap.Arrow.Length)
            context.Report(trap, nameof(ArrowButtonController.EndPoint), $"{trap.Arrow.Length} arrows but {trap.EndPoint.Length} end marks: each arrow needs its own");
        for (int i = 0; i < trap.Arrow.Length; i++)
        {
            var arrow = trap.Arrow[i];
            if (arrow == null)
                context.Report(trap, nameof(ArrowButtonController.Arrow), $"entry {i} is empty");
            else if (arrow.GetComponent<Rigidbody2D>() == null)
                context.Report(trap, nameof(ArrowButtonController.Arrow), $"'{arrow.Name}' has no 2D body for the trap to set loose", ContentSeverity.Warning);
            // Tested apart from the arrow, so one index can give two reports. The bound keeps a
            // short EndPoint from being read past its end: with 3 arrows and 2 marks, index 2 is
            // skipped here because the length report above already covers it.
            if (i < trap.EndPoint.Length && trap.EndPoint[i] == null)
                context.Report(trap, nameof(ArrowButtonController.EndPoint), $"entry {i} is empty: arrow {i} has nowhere to go");
        }
    }

    private static void CheckLaser(ContentRuleContext context, LaserBeam laser)
    {
        if (laser.Beam == null)
        {
            context.Report(laser, nameof(LaserBeam.Beam), "no beam object: bombs cannot put this laser out", ContentSeverity.Warning);
        }
        else
        {
            // The name must match exactly, capitals included.
            if (laser.Beam.Name != LaserBeam.BeamName)
                context.Report(laser, nameof(LaserBeam.Beam), $"the beam object is named '{laser.Beam.Name}'; bombs and stone blocks only react to one named \"{LaserBeam.BeamName}\"");
            if (laser.Beam == laser.GameObject)
                context.Report(laser, nameof(LaserBeam.Beam), "the beam object must be a child: switching it off would stop the laser for good without a sound stop");
        }
        if (laser.BeamCollider != null && !laser.BeamCollider.IsTrigger)
            context.Report(laser, nameof(LaserBeam.BeamCollider), "the beam's collider is solid; it must be a trigger");
        // Both references are needed for the comparison; a missing beam has already been reported
        // above, and a missing collider draws no report.
        if (laser.BeamCollider != null && laser.Beam != null && laser.BeamCollider.GameObject != laser.Beam)
            context.Report(laser, nameof(LaserBeam.BeamCollider), "the beam's collider must sit on the beam object, the one bombs know by name");
        // Written as a negated comparison so that NaN counts as no length, just as 0 and negative
        // values do.
        if (!laser.isRacast2d && !(laser.MaxBeamLength > 0f))
            context.Report(laser, nameof(LaserBeam.isRacast2d), "casts no ray at all: it hurts no one", ContentSeverity.Warning);
    }

    private static void Delay(ContentRuleContext context, Component owner, string field, float value)
    {
        // The negated comparison catches NaN, which fails every ordering test, along with
        // negatives; infinity passes it and is caught by the second test. So 0 and 2.5 pass, and
        // -0.5 is reported.
        if (!(value >= 0f) || !float.IsFinite(value))
            context.Report(owner, field, $"{value} is not a delay in seconds (0 or more)");
    }

    private static void Route(ContentRuleContext context, Component owner, string field, int route, Pointhandler? routes)
    {
        // Leaves early when there is nothing to compare with or the value means no route. Index 0
        // falls under the second case, so it is not looked up.
        if (routes == null || route == PullAndBackPin.None || route < 1) return;
        int count = routes.Allpoints.Count;
        // The range test guards the lookup in the next branch. With 4 routes, index 3 is the last
        // one looked up, and 4 is reported as beyond the end.
        if (route >= count)
            context.Report(owner, field, $"route {route} is beyond the level's {count} routes on {routes.Name} (0-{count - 1}); 100 or below 1 means none");
        else if (routes.Allpoints[route] == null)
            context.Report(owner, field, $"route {route} is an empty entry of {routes.Name}.Allpoints");
    }
}
