using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// Checks the liquids of a content file: a body or burst may not ask for more particles than the physics can
/// carry, nor may all the bodies and bursts of one level together (the game would cut them down and log, but a
/// level that needs that is wrong), a body needs a particle template with a body of its own, which should be a
/// drop of a liquid (a rigid ball piles like sand and costs many times as much), and a pipe needs somewhere to put
/// what it pours.
/// </summary>
public sealed class LiquidContentRule : IContentRule
{
    public void Check(ContentRuleContext context)
    {
        // drops each level starts with, all its bodies and bursts together, in the order levels come
        var drops = new Dictionary<GameObject, long>();
        var levels = new List<GameObject>();
        void Count(Component c, long n)
        {
            var level = WaterCreator.LevelOf(c);
            if (!drops.TryGetValue(level, out var sum)) levels.Add(level);
            drops[level] = sum + Math.Max(0, n);
        }

        foreach (var go in context.AllObjects())
        {
            foreach (var creator in go.GetComponents<WaterCreator>())
            {
                CheckCreator(context, creator);
                var (r, c) = WaterCreator.Capped(creator.rows, creator.columns);
                Count(creator, (long)r * c);
            }
            foreach (var burst in go.GetComponents<Createwater>())
            {
                Count(burst, Math.Min(burst.LiquidCount, WaterCreator.MaxParticles));
                if (burst.LiquidCount > WaterCreator.MaxParticles)
                    context.Report(burst, nameof(Createwater.LiquidCount),
                        $"a burst of {burst.LiquidCount} particles is more than the {WaterCreator.MaxParticles} one liquid may have");
                if (burst.LiquidCount > 0 && burst.Watersample == null)
                    context.Report(burst, nameof(Createwater.Watersample), "no particle template to make the burst of");
            }
        }

        int max = context.Library.Limits.MaxLiquidDrops;
        foreach (var level in levels)
            if (drops[level] > max)
                context.Report(level, $"its liquids start with {drops[level]} drops in all; a level may have at most {max} (more than the physics steps in a frame), so the last bodies would be cut down");
    }

    private static void CheckCreator(ContentRuleContext context, WaterCreator creator)
    {
        long count = (long)Math.Max(0, creator.rows) * Math.Max(0, creator.columns);
        if (count > WaterCreator.MaxParticles)
            context.Report(creator, nameof(WaterCreator.rows),
                $"{creator.rows} rows x {creator.columns} columns is {count} particles; one liquid may have at most {WaterCreator.MaxParticles} (more than the physics steps in a frame)");
        bool builds = count > 0 || creator.isPipe;
        // a template leaves its particle to the level that uses it
        if (builds && creator.waterParticle == null && !context.IsTemplate)
            context.Report(creator, nameof(WaterCreator.waterParticle), "no particle template: nothing is built or poured");
        else if (builds && creator.waterParticle != null && creator.waterParticle.GetComponent<Rigidbody2D>() == null)
            context.Report(creator, nameof(WaterCreator.waterParticle), $"'{creator.waterParticle.Name}' has no Rigidbody2D, so its particles cannot flow");
        else if (builds && creator.waterParticle != null && creator.waterParticle.GetComponent<Rigidbody2D>() is { Liquid: Liquid2D.None })
            context.Report(creator, nameof(WaterCreator.waterParticle),
                $"'{creator.waterParticle.Name}' is a rigid ball, not a drop: its Rigidbody2D needs a Liquid (Water, Lava or Acid) to flow");
        if (creator.isPipe && creator.waterContainer == null)
            context.Report(creator, nameof(WaterCreator.waterContainer), "a pipe needs a container for what it pours (isPipe is on)");
    }
}
