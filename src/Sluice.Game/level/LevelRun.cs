using Sluice.Engine;

namespace Sluice.Game;

public sealed partial class LevelChecker
{
    /// <summary>
    /// Opens level <paramref name="level"/> the way a check does (a fresh store with the level unlocked, the game
    /// scene loaded, frames stepped by <paramref name="driver"/>) and runs it until its hero appears, for callers
    /// that give the inputs and watch the level themselves: the window pictures, the level photographs.
    /// <paramref name="store"/> adds to the fresh store before the scene loads.
    /// </summary>
    public LevelRun Start(int level, Func<Runtime, ILevelFrameDriver>? driver = null, Action<IPreferences>? store = null)
    {
        var session = NewSession(level, out var host);
        ILevelFrameDriver? frames = null;
        try
        {
            if (store != null) store(host.Runtime.GetService<IPreferences>()!);
            frames = driver?.Invoke(host.Runtime);
            var run = new LevelRun(session, host, frames);
            host.Runtime.Scenes.LoadSceneAsync(SluiceGame.GameSceneName);
            for (int i = 0; i < 1200 && !(Playercontroller.Obj.Alive() && Levelshandler.Obj.Alive()); i++) run.Frame();
            if (!(Playercontroller.Obj.Alive() && Levelshandler.Obj.Alive()))
                throw new InvalidOperationException($"level {level} never made its hero");
            if (Levelshandler.Levelnumber != level)
                throw new InvalidOperationException($"the game scene opened level {Levelshandler.Levelnumber} instead of {level}");
            run.Begin(Levelshandler.Obj!.CurrentLevelRoot!);
            return run;
        }
        catch
        {
            frames?.Dispose();
            session.Dispose();
            throw;
        }
    }

    /// <summary>How many pieces of level <paramref name="level"/> the player can move: the objects of the level that
    /// take the pointer themselves (pins, sliding pins, buttons; a pin's grip is part of its pin).</summary>
    public int CountPieces(int level)
    {
        using var run = Start(level);
        return Pieces(run.Root);
    }

    internal static int Pieces(GameObject root) =>
        root.GetComponentsInChildren<Component>(includeInactive: true)
            .Where(c => c is not PinGrip && TakesPointer(c.GetType()))
            .Select(c => c.GameObject)
            .Distinct()
            .Count();

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> pointerTypes = new();

    private static bool TakesPointer(Type type) => pointerTypes.GetOrAdd(type, t =>
        new[] { "OnPointerDown", "OnPointerUp" }.Any(name =>
            t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)
                ?.DeclaringType is { } declared && declared != typeof(Component)));

    /// <summary>Gives one input of a level's sequence to a run, as a check gives it.</summary>
    internal static bool Perform(LevelRun run, LevelStep step, out string why)
    {
        var target = run.Root.Transform.Find(step.Target)?.GameObject;
        if (target == null)
        {
            why = $"no object '{step.Target}' under {run.Root.Name}";
            return false;
        }
        return Perform(run.Runtime.Input, run.Frame, step, target, out why);
    }
}

/// <summary>A level opened by <see cref="LevelChecker.Start"/>: its frames, its inputs and its clock since the hero appeared.</summary>
public sealed class LevelRun : IDisposable
{
    private readonly IDisposable session;
    private readonly HeadlessHost host;
    private readonly ILevelFrameDriver? driver;
    private double start;
    private bool disposed;

    internal LevelRun(IDisposable session, HeadlessHost host, ILevelFrameDriver? driver)
    {
        this.session = session;
        this.host = host;
        this.driver = driver;
    }

    internal void Begin(GameObject root)
    {
        Root = root;
        start = Runtime.Clock.Time;
    }

    public Runtime Runtime => host.Runtime;

    /// <summary>The level's root object; the paths of inputs start here.</summary>
    public GameObject Root { get; private set; } = null!;

    /// <summary>Game seconds since the hero appeared.</summary>
    public double Elapsed => Runtime.Clock.Time - start;

    public void Frame()
    {
        if (driver != null) driver.Step();
        else host.Frame();
    }

    /// <summary>Runs frames for this many seconds of real time (a paused game still gets its frames).</summary>
    public void Seconds(double seconds)
    {
        double end = Runtime.Clock.RealTime + seconds - 1e-4;
        while (Runtime.Clock.RealTime < end) Frame();
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="seconds"/> of real time.</summary>
    public bool Until(Func<bool> condition, double seconds)
    {
        double end = Runtime.Clock.RealTime + seconds;
        while (!condition())
        {
            if (Runtime.Clock.RealTime >= end) return false;
            Frame();
        }
        return true;
    }

    /// <summary>Runs frames until the step is due, then gives it as a pointer drag or tap.</summary>
    public void Perform(LevelStep step)
    {
        while (Elapsed < step.at - 1e-6) Frame();
        if (!LevelChecker.Perform(this, step, out var why)) throw new InvalidOperationException(why);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        driver?.Dispose();
        session.Dispose();
    }
}
