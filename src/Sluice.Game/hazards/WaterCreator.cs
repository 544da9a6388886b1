using System.Numerics;
using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// A body of liquid: a grid of particles built when the level is made, hanging down and to the right of this
/// object one local unit apart (scale the object to set the spacing), and optionally a pipe that pours one
/// particle every 0.2 s at this object's place. The particle template decides what the liquid is (its tag
/// "water" or "Lava", its collider and its blob in the liquid layer); the type only sets how hard it falls and
/// which extras it carries.
/// </summary>
public sealed class WaterCreator : Component
{
    public enum liquidType { lava = 0, water = 1 }

    /// <summary>More particles than this in one body would take the physics past its frame (as many as a whole level's
    /// allowance, <see cref="ContentLimits.MaxLiquidDrops"/>): the grid is cut down.</summary>
    public const int MaxParticles = 10_000;

    /// <summary>Seconds between two poured particles, and how long a poured particle lives.</summary>
    public const float PourInterval = 0.2f, PouredLifetime = 5f;

    /// <summary>The local scale a poured particle gets under its container.</summary>
    public const float PouredScale = 2.5f;

    public GameObject? waterParticle;
    public GameObject? waterContainer;
    public GameObject? lavaParticleRef;
    public GameObject? lavaSmokeRef;

    public liquidType _liquidType = liquidType.lava;

    public int rows;
    public int columns;
    public float GScale = 1f;
    public bool isGasLevel;
    public bool isPipe = true;

    private float interval;

    /// <summary>How many particles the grid can have for the given size: the asked number, or fewer when it is absurd.</summary>
    public static (int Rows, int Columns) Capped(int rows, int columns)
    {
        if (rows <= 0 || columns <= 0) return (0, 0);
        columns = Math.Min(columns, MaxParticles);
        rows = (int)Math.Min(rows, MaxParticles / columns);
        return (rows, columns);
    }

    /// <summary>The level <paramref name="c"/> belongs to (the nearest object above it with <see cref="LevelData"/>),
    /// else the root of its object: the liquids of one level share one allowance of drops.</summary>
    public static GameObject LevelOf(Component c) =>
        c.GameObject.GetComponentInParent<LevelData>()?.GameObject ?? c.Transform.Root.GameObject;

    private static readonly ConditionalWeakTable<GameObject, StrongBox<int>> dropsTaken = new();

    /// <summary>Takes up to <paramref name="wanted"/> drops, in whole multiples of <paramref name="unit"/>, from the
    /// allowance of <paramref name="c"/>'s level (<see cref="ContentLimits.MaxLiquidDrops"/>) and says how many it
    /// got: many bodies each under the cap would stall the physics together just the same.</summary>
    public static int TakeDrops(Component c, int wanted, int unit = 1)
    {
        if (wanted <= 0 || unit <= 0) return 0;
        var taken = dropsTaken.GetValue(LevelOf(c), _ => new StrongBox<int>());
        int left = Math.Max(0, MaxDrops(c) - taken.Value);
        int granted = Math.Min(wanted, left / unit * unit);
        taken.Value += granted;
        return granted;
    }

    private static int MaxDrops(Component c) => (c.Runtime.GetService<ContentLimits>() ?? ContentLimits.Default).MaxLiquidDrops;

    protected override void OnCreate()
    {
        if (!waterParticle.Alive())
        {
            if (rows > 0 && columns > 0) Log.Warning($"{this}: no particle template, no liquid is built");
            return;
        }
        var (r, c) = Capped(rows, columns);
        if ((long)r * c < (long)Math.Max(rows, 0) * Math.Max(columns, 0))
            Log.Warning($"{this}: a grid of {rows} x {columns} particles is more than {MaxParticles}; building {r} x {c}");
        int granted = TakeDrops(this, r * c, c);
        if (granted < r * c)
        {
            Log.Warning($"{this}: the liquids of its level may start with {MaxDrops(this)} drops in all; building {granted / c} x {c} of {r} x {c}");
            r = granted / c;
        }
        Build(r, c);
    }

    private void Build(int rowCount, int columnCount)
    {
        int middle = columnCount / 2;
        int effectRow = (int)(rowCount * 0.75f);
        for (int row = 0; row < rowCount; row++)
        for (int col = 0; col < columnCount; col++)
        {
            var particle = GameObject.Instantiate(waterParticle!, Transform);
            particle.Transform.LocalPosition = new Vector3(col, -row, 0f);
            var body = particle.GetComponent<Rigidbody2D>();
            if (_liquidType == liquidType.water)
            {
                if (body != null) body.GravityScale = GScale * 10f;
                if (isGasLevel && particle.GetComponent<WaterCollision>() == null) particle.AddComponent<WaterCollision>();
            }
            else
            {
                if (col == middle && row == effectRow && lavaParticleRef.Alive()) Attach(lavaParticleRef, particle);
                if (row == 0 && col == middle && lavaSmokeRef.Alive()) Attach(lavaSmokeRef, particle);
                if (body != null) body.GravityScale = 4f;
            }
            if (body == null) Log.Warning($"{this}: the particle template has no Rigidbody2D, so the liquid cannot flow");
        }
    }

    private static void Attach(GameObject template, GameObject particle)
    {
        var extra = GameObject.Instantiate(template, particle.Transform);
        extra.Transform.LocalPosition = Vector3.Zero;
    }

    protected override void OnUpdate()
    {
        if (!isPipe) return;
        interval += Time.DeltaTime;
        if (interval < PourInterval) return;
        interval = 0f;
        if (!waterParticle.Alive() || !waterContainer.Alive()) return;
        var drop = GameObject.Instantiate(waterParticle, waterContainer.Transform);
        drop.Transform.Position = Transform.Position;
        drop.Transform.LocalScale = new Vector3(PouredScale);
        var body = drop.GetComponent<Rigidbody2D>();
        if (body != null) body.GravityScale = GScale;
        var blob = drop.GetComponent<LiquidBlob>();
        if (blob != null) blob.TrailSeconds = PourInterval;
        GameObject.Destroy(drop, PouredLifetime);
    }
}
