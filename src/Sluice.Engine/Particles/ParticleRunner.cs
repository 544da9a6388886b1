namespace Sluice.Engine.Particles;

/// <summary>
/// Steps the enabled particle emitters once per frame after the updates (after tweens and animation), by
/// game time or, for emitters that ask for it, real time. Holds the physics' collision resolver and hands
/// out seeds to emitters without one, made from their place in the scene, so runs repeat.
/// </summary>
public sealed class ParticleRunner : RuntimeSystem
{
    private ParticleEmitter?[] items = new ParticleEmitter?[32];
    private int count;
    private bool holes;

    public override int Order => 220;

    /// <summary>Set by the physics to make particles of emitters with <see cref="ParticleEmitter.CollideWithPhysics"/> collide.</summary>
    public IParticleCollisionResolver? CollisionResolver { get; set; }

    /// <summary>Live particles of all enabled emitters.</summary>
    public int TotalParticles
    {
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++) n += items[i]?.ParticleCount ?? 0;
            return n;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the enabled emitters whose particles collide and that have particles.</summary>
    public void GetCollisionSources(List<IParticleCollisionSource> into)
    {
        into.Clear();
        for (int i = 0; i < count; i++)
            if (items[i] is { CollideWithPhysics: true, ParticleCount: > 0 } e) into.Add(e);
    }

    private readonly Dictionary<string, int> seedsByPath = new(StringComparer.Ordinal);

    /// <summary>
    /// A seed for an emitter that has none: from its place in the scene and how many emitters at that place
    /// asked before it, so an emitter keeps its pattern when content elsewhere in the scene changes, while copies
    /// at one place (splashes, drops) still differ from each other.
    /// </summary>
    internal int NextSeed(string path)
    {
        seedsByPath.TryGetValue(path, out int n);
        seedsByPath[path] = n + 1;
        int hash = 17;
        foreach (char c in path) hash = unchecked(hash * 31 + c);
        int seed = unchecked(hash ^ (n * 7919 + 1));
        return seed == 0 ? 1 : seed;
    }

    internal void Add(ParticleEmitter e)
    {
        if (e.RunnerSlot > 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = e;
        e.RunnerSlot = count; // from 1: a fresh copy's 0 means "not listed"
    }

    internal void Remove(ParticleEmitter e)
    {
        if (e.RunnerSlot <= 0) return;
        items[e.RunnerSlot - 1] = null;
        e.RunnerSlot = 0;
        holes = true;
    }

    protected internal override void AfterUpdate(float dt)
    {
        float unscaled = Runtime.Clock.UnscaledDeltaTime;
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var e = items[i];
            if (e == null) continue;
            try { e.Simulate(e.UseUnscaledTime ? unscaled : dt, CollisionResolver); }
            catch (Exception ex) { Runtime.Lifecycle.ReportError(e, ex); }
        }
        if (!holes) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var e = items[r];
            if (e == null) continue;
            items[w++] = e;
            e.RunnerSlot = w;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = false;
    }

    protected internal override void Disposed()
    {
        Array.Clear(items);
        count = 0;
        CollisionResolver = null;
    }
}
