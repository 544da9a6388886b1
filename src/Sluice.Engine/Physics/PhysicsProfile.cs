using System.Diagnostics;

namespace Sluice.Engine.Physics;

/// <summary>
/// Where the 2D physics step spends its time, summed over steps while <see cref="Enabled"/> is set (off by
/// default: then the step reads no clock). For benchmarks; <see cref="Reset"/> starts a new tally.
/// </summary>
public static class PhysicsProfile
{
    public enum Phase { Before, Step, Liquid, After, Collect, Triggers, Dispatch }

    /// <summary>The particle solver's share of <see cref="Phase.Liquid"/>: moving the drops on, finding neighbours,
    /// finding the shapes near them (and sweeping fast drops), the density and collision passes, velocities and
    /// viscosity; and, outside the solver, writing the drops back to their objects and taking their contacts.</summary>
    public enum LiquidPhase { Predict, Neighbours, Shapes, Solve, Finish, Objects, Contacts }

    private static readonly long[] ticks = new long[7];
    private static readonly long[] bytes = new long[7];
    private static readonly long[] liquid = new long[7];
    private static long bytesMark;

    /// <summary>The library's own sub-timings of its step: new pairs, narrow phase, solver, continuous collision.</summary>
    private static readonly long[] inner = new long[4];

    public static bool Enabled;
    public static int Steps { get; private set; }

    /// <summary>Contacts the library keeps (touching or only near) and the touching ones, summed over steps.</summary>
    public static long Contacts { get; private set; }
    public static long Touching { get; private set; }

    public static void Reset()
    {
        Array.Clear(ticks);
        Array.Clear(bytes);
        Array.Clear(inner);
        Array.Clear(liquid);
        LiquidPairs = 0;
        LiquidPeak = LiquidMeanDensity = 0;
        liquidSteps = 0;
        Steps = 0;
        Contacts = Touching = 0;
    }

    public static double Milliseconds(Phase p) => Steps == 0 ? 0 : ticks[(int)p] * 1000.0 / Stopwatch.Frequency / Steps;

    /// <summary>Per step: new pairs, narrow phase, solve, continuous collision (milliseconds).</summary>
    public static (double NewPairs, double Narrow, double Solve, double Continuous) Library =>
        Steps == 0 ? default : (Ms(inner[0]), Ms(inner[1]), Ms(inner[2]), Ms(inner[3]));

    // the library fills its TimeSpans with stopwatch ticks
    private static double Ms(long stopwatchTicks) => stopwatchTicks * 1000.0 / Stopwatch.Frequency / Steps;

    /// <summary>Milliseconds per step of one part of the liquid's work.</summary>
    public static double Milliseconds(LiquidPhase p) => Steps == 0 ? 0 : liquid[(int)p] * 1000.0 / Stopwatch.Frequency / Steps;

    /// <summary>Pairs of drops within the kernel's reach, and the densest drop over the density at rest, summed over steps.</summary>
    public static long LiquidPairs { get; private set; }
    public static double LiquidPeak { get; private set; }
    public static double LiquidMeanDensity { get; private set; }
    private static int liquidSteps;

    internal static void AddLiquidLoad(int pairs, float peak, float mean)
    {
        LiquidPairs += pairs;
        LiquidPeak += peak;
        LiquidMeanDensity += mean;
        liquidSteps++;
    }

    internal static void AddLiquid(LiquidPhase p, ref long since)
    {
        long now = Stopwatch.GetTimestamp();
        liquid[(int)p] += now - since;
        since = now;
    }

    /// <summary>Bytes the step's thread allocated in a phase, per step.</summary>
    public static double BytesPerStep(Phase p) => Steps == 0 ? 0 : (double)bytes[(int)p] / Steps;

    internal static long Now()
    {
        bytesMark = GC.GetAllocatedBytesForCurrentThread();
        return Stopwatch.GetTimestamp();
    }

    internal static void Add(Phase p, ref long since)
    {
        long now = Stopwatch.GetTimestamp();
        ticks[(int)p] += now - since;
        since = now;
        long b = GC.GetAllocatedBytesForCurrentThread();
        bytes[(int)p] += b - bytesMark;
        bytesMark = b;
    }

    /// <summary>The clock alone, for the liquid's parts inside a phase.</summary>
    internal static long Clock() => Stopwatch.GetTimestamp();

    /// <summary>Adds the library's timings and contact counts of the step just taken in <paramref name="w"/>.</summary>
    public static void Sample(nkast.Aether.Physics2D.Dynamics.World w)
    {
        int touching = 0;
        var head = w.ContactList;
        for (var c = head.Next; c != head && c != null; c = c.Next)
            if (c.IsTouching) touching++;
        AddLibrary(w.NewContactsTime, w.ContactsUpdateTime, w.SolveUpdateTime, w.ContinuousPhysicsTime, w.ContactCount, touching);
    }

    private static void AddLibrary(TimeSpan newPairs, TimeSpan narrow, TimeSpan solve, TimeSpan continuous, int contacts, int touching)
    {
        inner[0] += newPairs.Ticks;
        inner[1] += narrow.Ticks;
        inner[2] += solve.Ticks;
        inner[3] += continuous.Ticks;
        Contacts += contacts;
        Touching += touching;
        Steps++;
    }

    /// <summary>One line of the tally, for a benchmark's log.</summary>
    public static string Summary()
    {
        var (np, nar, sol, ccd) = Library;
        return FormattableString.Invariant(
            $"before={Milliseconds(Phase.Before):0.000} step={Milliseconds(Phase.Step):0.000} (pairs={np:0.000} narrow={nar:0.000} solve={sol:0.000} ccd={ccd:0.000}) liquid={Milliseconds(Phase.Liquid):0.000} (predict={Milliseconds(LiquidPhase.Predict):0.000} neighbours={Milliseconds(LiquidPhase.Neighbours):0.000} shapes={Milliseconds(LiquidPhase.Shapes):0.000} solve={Milliseconds(LiquidPhase.Solve):0.000} finish={Milliseconds(LiquidPhase.Finish):0.000} objects={Milliseconds(LiquidPhase.Objects):0.000} contacts={Milliseconds(LiquidPhase.Contacts):0.000} pairs={(liquidSteps == 0 ? 0 : LiquidPairs / liquidSteps)} density mean/peak={(liquidSteps == 0 ? 0 : LiquidMeanDensity / liquidSteps):0.00}/{(liquidSteps == 0 ? 0 : LiquidPeak / liquidSteps):0.00}) after={Milliseconds(Phase.After):0.000} collect={Milliseconds(Phase.Collect):0.000} triggers={Milliseconds(Phase.Triggers):0.000} dispatch={Milliseconds(Phase.Dispatch):0.000} contacts={(Steps == 0 ? 0 : Contacts / Steps)} touching={(Steps == 0 ? 0 : Touching / Steps)} bytes before/step/liquid/after/collect/triggers/dispatch={BytesPerStep(Phase.Before):0}/{BytesPerStep(Phase.Step):0}/{BytesPerStep(Phase.Liquid):0}/{BytesPerStep(Phase.After):0}/{BytesPerStep(Phase.Collect):0}/{BytesPerStep(Phase.Triggers):0}/{BytesPerStep(Phase.Dispatch):0}");
    }
}
