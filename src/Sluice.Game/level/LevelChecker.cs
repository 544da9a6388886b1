using System.Diagnostics;
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;
using Sluice.Engine.Physics;
using Sluice.Engine.Rendering;

namespace Sluice.Game;

public enum LevelOutcome { Won, Lost, Undecided, Broken }

public sealed record LevelResult(int Level, string Name, string Sequence, LevelOutcome Outcome, double GameSeconds, double WallSeconds, string? Detail)
{
    /// <summary>The level's state when it was won, when the run was asked for it.</summary>
    public LevelFingerprint? Fingerprint { get; init; }

    public override string ToString() =>
        $"level {Level,2} {Name,-10} {Sequence,-8} {Outcome,-9} at {GameSeconds,6:0.00} s{(Detail != null ? "  " + Detail : "")}";
}

/// <summary>Runs one frame of a level being checked: the headless host by default, a window for benches.</summary>
public interface ILevelFrameDriver : IDisposable
{
    void Step();
}

/// <summary>How a check is run: who steps the frames, and who hears how long each took.</summary>
public sealed class LevelPlayOptions
{
    public Func<Runtime, ILevelFrameDriver>? Driver { get; init; }
    public Action<double>? FrameMilliseconds { get; init; }

    /// <summary>Game seconds given after the last input for the level to end; <see cref="LevelScript.Settle"/> when unset.</summary>
    public double? Settle { get; init; }

    /// <summary>Take the level's fingerprint at the moment it is won.</summary>
    public bool Fingerprint { get; init; }
}

/// <summary>A level of the game scene, its script and the file it is written in (null when no file has it).</summary>
public sealed record CheckedLevel(int Number, string Name, LevelScript? Script, string? File = null);

/// <summary>
/// Plays levels in the headless host the way a player would: a fresh store with the level unlocked, the
/// game scene loaded, and the level's timed inputs given as pointer drags and taps on the screen. The same
/// inputs always give the same result, so a level whose solution stops winning is caught.
/// </summary>
public sealed partial class LevelChecker
{
    private readonly string contentRoot;
    private readonly SoundLibrary? soundLibrary;

    public LevelChecker(string contentRoot)
    {
        this.contentRoot = contentRoot;
        // one set of clips for every run, each rendered the first time a scene asks for it; runs on other threads
        // each have a catalog of their own over it
        var folder = Path.Combine(contentRoot, "sounds");
        if (Directory.Exists(folder)) soundLibrary = SoundLibrary.Read(folder);
    }

    /// <summary>A catalog of the game's sounds for one run.</summary>
    private AssetCatalog Sounds()
    {
        var catalog = new AssetCatalog();
        soundLibrary?.Register(catalog, SoundLoading.Lazy);
        return catalog;
    }

    public string ContentRoot => contentRoot;

    /// <summary>Runs on every runtime the checker starts, once the game is installed and before any scene loads
    /// (a test changes a constant of the physics here).</summary>
    public Action<Runtime>? Setup { get; init; }

    /// <summary>Frame length of the simulated runs; the physics steps at its own fixed rate regardless.</summary>
    public double FrameSeconds { get; init; } = 1.0 / 60.0;

    /// <summary>Every level of the game scene in play order, with its script when its file has one.</summary>
    public IReadOnlyList<CheckedLevel> Levels()
    {
        using var session = NewSession(1, out _);
        session.Runtime.Scenes.LoadSceneNow(SluiceGame.GameSceneName);
        var set = Levelshandler.Obj;
        var roots = set?.Alllevels ?? Array.Empty<GameObject>();
        var library = new ContentLibrary(contentRoot);
        Dictionary<string, (LevelScript Script, string File)>? byRoot = null;
        var levels = new List<CheckedLevel>();
        for (int i = 0; i < roots.Length; i++)
        {
            if (set!.FileOf(i + 1) is { } path)
            {
                var file = library.ParseFile(path);
                var script = file.IsBroken || file.Objects.Count == 0 ? null : LevelScript.Read(file);
                levels.Add(new CheckedLevel(i + 1, script?.Root is { Length: > 0 } name ? name : roots[i].Name, script, path));
                continue;
            }
            // a level written in the scene (or included there): its script is in the level file whose root it is
            byRoot ??= ScriptsByRoot(library);
            var found = byRoot.TryGetValue(roots[i].Name, out var s) ? s : default;
            levels.Add(new CheckedLevel(i + 1, roots[i].Name, found.Script, found.File));
        }
        return levels;
    }

    private static Dictionary<string, (LevelScript, string)> ScriptsByRoot(ContentLibrary library)
    {
        var byRoot = new Dictionary<string, (LevelScript, string)>();
        foreach (var path in library.AllFiles().Where(p => p.StartsWith("levels/", StringComparison.Ordinal)))
        {
            var file = library.ParseFile(path);
            if (file.IsBroken || file.Objects.Count == 0) continue;
            var script = LevelScript.Read(file);
            if (script.Root.Length > 0) byRoot.TryAdd(script.Root, (script, path));
        }
        return byRoot;
    }

    /// <summary>Plays <paramref name="steps"/> on level <paramref name="level"/> and says how it ended. A component that
    /// failed while the level played makes the result Broken, whatever the hero did: a level must play cleanly.</summary>
    public LevelResult Play(int level, string name, string sequence, IReadOnlyList<LevelStep> steps, LevelPlayOptions? options = null)
    {
        using var session = NewSession(level, out var host);
        var result = Play(host, level, name, sequence, steps, options);
        var errors = host.Runtime.TakeErrors();
        if (errors.Count == 0 || result.Outcome == LevelOutcome.Broken) return result;
        return result with { Outcome = LevelOutcome.Broken, Detail = $"{errors.Count} error(s) while playing, the first: {errors[0].Message}" };
    }

    private LevelResult Play(HeadlessHost host, int level, string name, string sequence, IReadOnlyList<LevelStep> steps, LevelPlayOptions? options)
    {
        GameObject levelRoot = null!;
        var wall = Stopwatch.StartNew();
        using var driver = options?.Driver?.Invoke(host.Runtime);
        var timer = new Stopwatch();
        void Frame()
        {
            timer.Restart();
            if (driver != null) driver.Step();
            else host.Frame();
            options?.FrameMilliseconds?.Invoke(timer.Elapsed.TotalMilliseconds);
        }
        var runtime = host.Runtime;
        runtime.Scenes.LoadSceneAsync(SluiceGame.GameSceneName);
        for (int i = 0; i < 1200 && !(Playercontroller.Obj.Alive() && Levelshandler.Obj.Alive()); i++) Frame();
        if (!(Playercontroller.Obj.Alive() && Levelshandler.Obj.Alive()))
            return Result(LevelOutcome.Broken, 0, "the level never made its hero");
        if (Levelshandler.Levelnumber != level)
            return Result(LevelOutcome.Broken, 0, $"the game scene opened level {Levelshandler.Levelnumber} instead");

        double start = runtime.Clock.Time;
        double Elapsed() => runtime.Clock.Time - start;
        levelRoot = Levelshandler.Obj!.CurrentLevelRoot!;

        foreach (var step in steps)
        {
            if (LevelScript.PastTimeLimit(step) is { } late) return Result(LevelOutcome.Broken, Elapsed(), late);
            while (Elapsed() < step.at - 1e-6)
            {
                if (Decided() is { } early) return Result(early, Elapsed(), $"before the input {step}");
                Frame();
            }
            var target = levelRoot.Transform.Find(step.Target)?.GameObject;
            if (target == null) return Result(LevelOutcome.Broken, Elapsed(), $"no object '{step.Target}' under {levelRoot.Name}");
            if (!Perform(host.Input, Frame, step, target, out var why)) return Result(LevelOutcome.Broken, Elapsed(), why);
        }

        double settle = options?.Settle ?? LevelScript.Settle;
        double end = LevelScript.PlayLength(steps, settle);
        while (Elapsed() < end)
        {
            if (Decided() is { } outcome) return Result(outcome, Elapsed(), null);
            Frame();
        }
        return Result(LevelOutcome.Undecided, Elapsed(), $"neither won nor lost {settle:0.#} s after the last input");

        LevelResult Result(LevelOutcome outcome, double seconds, string? detail) =>
            new(level, name, sequence, outcome, seconds, wall.Elapsed.TotalSeconds, detail)
            {
                Fingerprint = options?.Fingerprint == true && outcome == LevelOutcome.Won
                    ? LevelFingerprint.Of(levelRoot, Playercontroller.Obj?.GameObject, seconds) : null,
            };
    }

    /// <summary>Won once the hero has reached the goal, lost once it is dead; whichever came first.</summary>
    private static LevelOutcome? Decided()
    {
        var hero = Playercontroller.Obj;
        if (Playercontroller.Isdead) return LevelOutcome.Lost;
        if (hero.Alive() && hero.Stopnow) return LevelOutcome.Won;
        return null;
    }

    private static bool Perform(InputState input, Action frame, LevelStep step, GameObject target, out string why)
    {
        why = "";
        var camera = Camera.Main;
        if (camera == null)
        {
            why = "the game scene has no main camera";
            return false;
        }
        var collider = target.GetComponent<Collider2D>() ?? target.GetComponentInChildren<Collider2D>();
        var world = collider != null ? collider.Bounds.Center : target.Transform.Position.XY();
        var from = camera.WorldToScreen(new Vector3(world, 0f));
        if (step.tap != null)
        {
            input.PointerDown(from);
            frame();
            input.PointerUp(from);
            frame();
            return true;
        }
        var dir = step.dir switch
        {
            "up" => Vector2.UnitY,
            "down" => -Vector2.UnitY,
            "left" => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        var to = camera.WorldToScreen(new Vector3(world + dir * step.distance, 0f));
        const int moves = 10;
        input.PointerDown(from);
        frame();
        for (int i = 1; i <= moves; i++)
        {
            input.PointerMove(Vector2.Lerp(from, to, i / (float)moves));
            frame();
        }
        input.PointerUp(to);
        frame();
        return true;
    }

    private Session NewSession(int level, out HeadlessHost host)
    {
        var s = new Session(FrameSeconds);
        var prefs = new MemoryPreferences();
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, level);
        s.Host.Runtime.SetService<IPreferences>(prefs);
        s.Host.Runtime.SetService(Sounds());
        s.Host.Runtime.SetService<IAudioOutput>(new NullAudioOutput(logCapacity: 0));
        SluiceGame.Install(s.Host.Runtime, contentRoot, sounds: null);
        Setup?.Invoke(s.Host.Runtime);
        host = s.Host;
        return s;
    }

    private sealed class Session : IDisposable
    {
        public readonly HeadlessHost Host;
        public Session(double frameSeconds) => Host = new HeadlessHost(frameSeconds: frameSeconds, strict: false);
        public Runtime Runtime => Host.Runtime;

        public void Dispose() => Host.Dispose();
    }
}
