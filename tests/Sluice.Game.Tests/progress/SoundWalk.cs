using System.Numerics;
using System.Reflection;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;
using Sluice.Engine.Physics;
using Sluice.Engine.Rendering;
using Sluice.Game.Tests.hazards;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.progress;

/// <summary>A clip some component of the shipped content refers to, and where the first reference is.</summary>
internal sealed record ClipReference(string Clip, string Where);

/// <summary>What the shipped content is made of, as far as sound goes.</summary>
internal sealed record ShippedSounds(IReadOnlyList<ClipReference> Clips, IReadOnlyList<string> Music, IReadOnlyList<string> Templates, IReadOnlyList<string> Tags);

/// <summary>
/// Plays the shipped game in the headless host and listens to it: the menu, then every level through its
/// solution to the level complete page and through its losing sequence to the level fail page, each on a
/// fresh start of the game; then every template that carries a clip, alone on a small stage, released and
/// touched by a thing of each tag the content uses. What the silent output heard is kept per part of the walk.
/// </summary>
internal static class SoundWalk
{
    /// <summary>Seconds the walk stays on a result page: its tune and its stars and keys are all over by then.</summary>
    private const double ResultPageSeconds = 8;

    public sealed record Heard(string Part, VoiceRecord Voice)
    {
        public override string ToString() => $"{Part}: {Voice}";
    }

    private static readonly Lazy<IReadOnlyList<CheckedLevel>> levels = new(() => new LevelChecker(GameSession.RepositoryContent).Levels());

    public static IReadOnlyList<CheckedLevel> Levels => levels.Value;

    private static readonly Lazy<(ShippedSounds Content, AssetCatalog Clips)> shipped = new(Scan);

    public static ShippedSounds Content => shipped.Value.Content;

    /// <summary>The game's own clips, rendered from its recipes.</summary>
    public static AssetCatalog Clips => shipped.Value.Clips;

    /// <summary>Walks the whole game with the switches <paramref name="store"/> sets and returns every voice heard.</summary>
    public static List<Heard> Run(Action<MemoryPreferences> store)
    {
        var heard = new List<Heard>();
        using (var s = Start(store, unlocked: 1))
        {
            s.Runtime.Scenes.LoadSceneNow(SluiceGame.MenuScene);
            s.Host.Seconds(3);
            Collect(s, "menu", heard);
        }
        foreach (var level in Levels)
        {
            if (level.Script?.Solution is { } solution) PlayLevel(store, level, "solution", solution, heard);
            if (level.Script?.Losing is { } losing) PlayLevel(store, level, "losing", losing, heard);
        }
        OpenChests(store, heard);
        foreach (var template in Content.Templates)
            foreach (var tag in Content.Tags)
                Touch(store, template, tag, heard);
        return heard;
    }

    /// <summary>The template alone on the hazard stage: released, then touched all over by a thing tagged <paramref name="tag"/>.</summary>
    private static void Touch(Action<MemoryPreferences> store, string template, string tag, List<Heard> heard)
    {
        var clips = Clips; // made first: making them resets the run
        using var kit = new HazardKit();
        var audio = new NullAudioOutput();
        kit.Host.Runtime.SetService<IAudioOutput>(audio);
        kit.Host.Runtime.SetService(clips);
        kit.Host.Strict = false;
        store(kit.Stage.Prefs);
        var built = kit.Build(template, Vector2.Zero);
        kit.Host.Seconds(0.3);
        foreach (var piece in built.GetComponentsInChildren<Interactableobj>(includeInactive: true)) piece.Startactionnow = true;
        kit.Host.Seconds(0.3);
        var spots = built.GetComponentsInChildren<Collider2D>(includeInactive: true).Select(c => c.Bounds.Center).ToList();
        var thing = kit.Mover(tag, new Vector2(40, 40));
        foreach (var spot in spots)
        {
            kit.MoveTo(thing, spot);
            kit.Host.Seconds(0.3);
            kit.MoveTo(thing, new Vector2(40, 40));
        }
        kit.Host.Seconds(3);
        foreach (var v in audio.Voices) heard.Add(new Heard($"{template} touched by {tag}", v));
    }

    private static void PlayLevel(Action<MemoryPreferences> store, CheckedLevel level, string sequence, IReadOnlyList<LevelStep> steps, List<Heard> heard)
    {
        string part = $"level {level.Number} {sequence}";
        using var s = OpenLevel(level.Number, store);
        PlayToResultPage(s, steps, part);
        s.Host.Seconds(ResultPageSeconds);
        Collect(s, part, heard);
    }

    /// <summary>A win with three keys, and the chests the level complete page then opens: two of them opened,
    /// their coins flying to the counter.</summary>
    private static void OpenChests(Action<MemoryPreferences> store, List<Heard> heard)
    {
        const string part = "chest box";
        var level = Levels.First(l => l.Script?.Solution != null);
        using var s = OpenLevel(level.Number, p => { store(p); p.SetInt(StoreManager.KEYS, 3); });
        PlayToResultPage(s, level.Script!.Solution!, part);
        s.Host.Seconds(1);
        var page = Levelcompletehandler.Instance.ShouldNotBeNull();
        page.ChestBoxButton.ShouldNotBeNull().ActiveInHierarchy.ShouldBeTrue($"{part}: no Open! button with three keys");
        s.Tap(page.ChestBoxButton);
        var chest = Chestboxhandler.Instance.ShouldNotBeNull();
        s.Host.Seconds(1);
        foreach (var box in chest.AllBoxes.Take(2))
        {
            s.Tap(box);
            s.Host.Seconds(0.5);
        }
        s.Host.Seconds(3);
        Collect(s, part, heard);
    }

    /// <summary>A fresh start of the game scene on level <paramref name="number"/> (the highest unlocked), once its hero is there.</summary>
    public static GameSession OpenLevel(int number, Action<MemoryPreferences>? store = null)
    {
        var s = Start(store ?? (_ => { }), number);
        s.Runtime.Scenes.LoadSceneNow(SluiceGame.GameSceneName);
        s.Host.Until(() => Playercontroller.Obj.Alive() && Levelshandler.Obj.Alive(), 10).ShouldBeTrue($"level {number} never made its hero");
        Levelshandler.Levelnumber.ShouldBe(number);
        return s;
    }

    /// <summary>Plays <paramref name="steps"/> by pointer, as timed from the hero's appearance, until the level is won
    /// or lost and its result page (the complete page, or the fail page after its timer) shows.</summary>
    public static void PlayToResultPage(GameSession s, IReadOnlyList<LevelStep> steps, string part)
    {
        var root = Levelshandler.Obj!.CurrentLevelRoot!;
        double start = s.Runtime.Clock.Time;
        foreach (var step in steps)
        {
            while (s.Runtime.Clock.Time - start < step.at - 1e-6 && !Decided()) s.Host.Frame();
            if (Decided()) break;
            var target = root.Transform.Find(step.Target)?.GameObject;
            target.ShouldNotBeNull($"{part}: no {step.Target}");
            Perform(s.Host, step, target);
        }
        s.Host.Until(Decided, LevelScript.Settle).ShouldBeTrue($"{part}: neither won nor lost");
        s.Host.Until(ResultPageShown, 20).ShouldBeTrue($"{part}: no result page");
    }

    private static GameSession Start(Action<MemoryPreferences> store, int unlocked)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, unlocked);
        store(prefs);
        return GameSession.Start(prefs: prefs, strict: false, loadMenu: false);
    }

    private static bool Decided() => Playercontroller.Isdead || (Playercontroller.Obj.Alive() && Playercontroller.Obj.Stopnow);

    private static bool ResultPageShown() =>
        (Levelcompletehandler.Instance.Alive() && Levelcompletehandler.Instance.GameObject.ActiveInHierarchy) ||
        (Levelfailhandler.Instance.Alive() && Levelfailhandler.Instance.GameObject.ActiveInHierarchy);

    private static void Perform(HeadlessHost host, LevelStep step, GameObject target)
    {
        var collider = target.GetComponent<Collider2D>() ?? target.GetComponentInChildren<Collider2D>();
        var world = collider != null ? collider.Bounds.Center : new Vector2(target.Transform.Position.X, target.Transform.Position.Y);
        var camera = Camera.Main.ShouldNotBeNull();
        var from = camera.WorldToScreen(new Vector3(world, 0f));
        if (step.tap != null)
        {
            host.Tap(from);
            host.Frame();
            return;
        }
        var dir = step.dir switch { "up" => Vector2.UnitY, "down" => -Vector2.UnitY, "left" => -Vector2.UnitX, _ => Vector2.UnitX };
        host.Swipe(from, camera.WorldToScreen(new Vector3(world + dir * step.distance, 0f)), steps: 10);
        host.Frame();
    }

    private static void Collect(GameSession s, string part, List<Heard> heard)
    {
        foreach (var v in s.Audio.Voices) heard.Add(new Heard(part, v));
    }

    /// <summary>
    /// Every clip the shipped content refers to: the clip members of every component in both scenes (every
    /// level included) and in every template, found by their type rather than by name, so a clip member
    /// added to a component or a clip added to a file is found too. Also the templates whose pieces carry a
    /// clip, and every tag the content gives an object.
    /// </summary>
    private static (ShippedSounds, AssetCatalog) Scan()
    {
        var found = new Dictionary<string, ClipReference>();
        var tags = new SortedSet<string>(StringComparer.Ordinal);
        var templates = new List<string>();
        using var s = GameSession.Start(prefs: new MemoryPreferences(), strict: false, loadMenu: false);
        s.Runtime.Scenes.LoadSceneNow(SluiceGame.MenuScene);
        s.Host.Frame();
        Gather(s.Runtime.AllObjects(includeInactive: true), "menu scene", found, tags);
        var music = new HashSet<string>(MusicOf(s));
        s.Runtime.Scenes.LoadSceneNow(SluiceGame.GameSceneName);
        s.Host.Frame();
        Gather(s.Runtime.AllObjects(includeInactive: true), "game scene", found, tags);
        music.UnionWith(MusicOf(s));

        // templates are built under a switched-off holder, so none of them comes alive; screens built out of
        // their scene miss the objects their buttons name, which is no concern here
        var holder = new GameObject("templates");
        holder.SetActive(false);
        var console = Log.ConsoleLevel;
        Log.ConsoleLevel = (LogLevel)(LogLevel.Error + 1);
        try
        {
            foreach (var template in s.Content.Library.Templates)
            {
                var built = ContentLoader.InstantiateTemplate(s.Content.Library, template, holder.Transform, errors: new List<ContentError>());
                if (built == null) continue;
                var objects = Tree(built).ToList();
                // the screens' and the sound player's clips are heard in the scenes; the pieces of a level are tried alone
                if (Gather(objects, "template " + template, found, tags) && !objects.Any(o => o.GetComponent<SoundManager>() != null) && objects.Any(o => o.GetComponent<Collider2D>() != null))
                    templates.Add(template);
            }
        }
        finally
        {
            Log.ConsoleLevel = console;
        }
        tags.Remove("Untagged");
        var clips = found.Values.OrderBy(r => r.Clip, StringComparer.Ordinal).ToList();
        return (new ShippedSounds(clips, music.Order(StringComparer.Ordinal).ToList(), templates, tags.ToList()), s.Content.Assets);
    }

    /// <summary>The tunes the scene's sound player plays on its music source, which the music switch governs.</summary>
    private static IEnumerable<string> MusicOf(GameSession s)
    {
        var sm = SoundManager.Obj.ShouldNotBeNull("the scene has no sound player");
        return new[] { sm.InGame, sm.Lc, sm.LF, sm.Menu }.OfType<AudioClip>().Select(c => c.Name);
    }

    private static IEnumerable<GameObject> Tree(GameObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
            foreach (var o in Tree(child.GameObject))
                yield return o;
    }

    /// <summary>Adds the clips and tags of <paramref name="objects"/>; true when any of them carries a clip.</summary>
    private static bool Gather(IEnumerable<GameObject> objects, string where, Dictionary<string, ClipReference> found, ISet<string> tags)
    {
        bool any = false;
        foreach (var o in objects)
        {
            if (o.IsDestroyed) continue;
            tags.Add(o.Tag);
            foreach (var c in o.Components)
            {
                foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
                {
                    var clips = f.GetValue(c) switch
                    {
                        AudioClip one => new[] { one },
                        IEnumerable<AudioClip?> many => many.OfType<AudioClip>().ToArray(),
                        _ => Array.Empty<AudioClip>(),
                    };
                    foreach (var clip in clips)
                    {
                        any = true;
                        found.TryAdd(clip.Name, new ClipReference(clip.Name, $"{where}: {o.Transform.Path} {c.GetType().Name}.{f.Name}"));
                    }
                }
            }
        }
        return any;
    }
}
