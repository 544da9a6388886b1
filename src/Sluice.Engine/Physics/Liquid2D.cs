namespace Sluice.Engine.Physics;

/// <summary>
/// Which liquid a <see cref="Rigidbody2D"/> is a drop of. A drop of any liquid is not a body of the physics
/// library: the world's particle solver moves it (see <see cref="PhysicsWorld2D.Liquids"/>), with its neighbours
/// keeping it at the liquid's density, so a heap of drops flows and levels out instead of piling like sand.
/// </summary>
public enum Liquid2D
{
    /// <summary>An ordinary rigid body.</summary>
    None = 0,
    /// <summary>Quick and runny.</summary>
    Water = 1,
    /// <summary>Thick and slow, clinging a little to what it runs over.</summary>
    Lava = 2,
    /// <summary>Between the two: a little thicker than water.</summary>
    Acid = 3,
}

/// <summary>How one liquid behaves in the particle solver. Changes take effect at the next step.</summary>
public sealed class LiquidParameters
{
    /// <summary>How much of its neighbours' velocity each drop takes on every step (0: none, 1: the average of
    /// them). Thick liquids move as one; thin ones keep their own motion and splash.</summary>
    public float Viscosity;

    /// <summary>Pull between neighbouring drops, metres per second squared at its strongest: holds a pour
    /// together as a stream and rounds off the edges of a body.</summary>
    public float Cohesion;

    /// <summary>Share of a drop's sliding along a wall taken away on every step it touches it (0 to 1).</summary>
    public float WallFriction;

    /// <summary>How quickly the motion of drops inside a body of the liquid dies away, per second (a drop with
    /// room around it, falling or flying, keeps its speed): a released tank runs out, sloshes once and lies still.</summary>
    public float Settling;

    public LiquidParameters Copy() => (LiquidParameters)MemberwiseClone();

    internal static LiquidParameters For(Liquid2D kind) => kind switch
    {
        Liquid2D.Lava => new LiquidParameters { Viscosity = 0.3f, Cohesion = 2f, WallFriction = 0.25f, Settling = 3f },
        Liquid2D.Acid => new LiquidParameters { Viscosity = 0.12f, Cohesion = 1.5f, WallFriction = 0.08f, Settling = 3f },
        _ => new LiquidParameters { Viscosity = 0.06f, Cohesion = 1f, WallFriction = 0.03f, Settling = 3f },
    };
}

/// <summary>The particle solver's settings of one world: its per-liquid parameters and the work it does each step.</summary>
public sealed class LiquidSettings
{
    private readonly LiquidParameters[] kinds =
    {
        LiquidParameters.For(Liquid2D.Water),
        LiquidParameters.For(Liquid2D.Water),
        LiquidParameters.For(Liquid2D.Lava),
        LiquidParameters.For(Liquid2D.Acid),
    };

    private int iterations = 3;
    private float kernel = 4f;

    /// <summary>The parameters of one liquid (<see cref="Liquid2D.None"/> reads water's).</summary>
    public LiquidParameters this[Liquid2D kind] => kinds[(int)kind & 3];

    /// <summary>Density passes per step: more keep deep pools from squeezing down, each costs about a fifth of the step.</summary>
    public int Iterations
    {
        get => iterations;
        set => iterations = Math.Clamp(value, 1, 20);
    }

    /// <summary>Whether the solver works eight pairs at a time where the processor can (the default). Either way every
    /// pair goes through the same operations in the same order, so a scene steps to the same bits with it on or off and
    /// on machines with or without such instructions; off is for checking that, and for comparing speeds.</summary>
    public bool Vectorised { get; set; } = true;

    /// <summary>Whether the push-out passes pass over drops that cannot have reached a solid since the step measured
    /// them (the default). Either way a scene steps to the same bits; off is for checking that, and for comparing speeds.</summary>
    public bool SkipsFarDrops { get; set; } = true;

    /// <summary>How far a drop feels its neighbours, in drop radii (of the largest drop). The neighbours of a drop in a
    /// pool, and so the cost, grow with the square of it; below about 3.5 the surface turns grainy.</summary>
    public float KernelRadii
    {
        get => kernel;
        set => kernel = float.IsFinite(value) ? Math.Clamp(value, 2.5f, 8f) : 4f;
    }
}
