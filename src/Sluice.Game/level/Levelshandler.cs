using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Content;

namespace Sluice.Game;

/// <summary>
/// The level set of the game scene, in play order. Each load of the game scene shows exactly one level: the
/// highest unlocked one, unless a lower one was picked on the level selection just before the load.
///
/// Levels are written in files of their own (<see cref="LevelFiles"/>) and only the one shown is built, when it
/// is chosen: the game scene loads as fast with a hundred levels as with one, and no level's objects, bodies or
/// numbers depend on how many others there are. Until then a level's place in <see cref="Alllevels"/> holds an
/// empty, inactive stand-in, so the array still has one element per level. Levels written inside the scene
/// (small test sets) are built with it, as any other object is.
/// </summary>
public sealed class Levelshandler : Component
{
    public static Levelshandler? Obj { get => GameRun.Current.Levelshandler; set => GameRun.Current.Levelshandler = value; }

    /// <summary>The level being played, 1-based; kept across scene loads for the whole run.</summary>
    public static int Levelnumber { get => GameRun.Current.Levelnumber; set => GameRun.Current.Levelnumber = value; }

    /// <summary>Every level of the game in play order: level n is element n − 1. Its length is the number of levels.</summary>
    public GameObject[] Alllevels = Array.Empty<GameObject>();

    /// <summary>Level files played after the levels of <see cref="Alllevels"/>, in order: file paths from the content
    /// folder, or patterns such as "levels/level*.yaml" for every matching file in number order (see <see cref="LevelList"/>).</summary>
    public List<string> LevelFiles = new();

    private string?[] files = Array.Empty<string?>();
    private bool[] standIns = Array.Empty<bool>();
    private bool standInsMade;

    protected override void OnCreate()
    {
        Obj = this;
        AddFileLevels();
        Levelnumber = PlayableLevel(ChooseLevel(consumePick: true));
        foreach (var level in Alllevels)
            if (level.Alive()) level.SetActive(false);
        // the scene's load has built the level it was going to show; anything else is built now
        foreach (var _ in Build(Levelnumber, GameObject.Scene!, objectsPerStep: int.MaxValue)) { }
        var chosen = CurrentLevelRoot;
        if (chosen != null) chosen.SetActive(true);
        else if (Alllevels.Length == 0) Log.Error("The level set is empty: there is no level to show");
        else Log.Error($"Level {Levelnumber} could not be built: there is no level to show");
    }

    /// <summary>
    /// The level this load shows: the stored "LEVELSUNLOCK" (1 when absent), unless a level was picked on the
    /// level selection just before; the pick is used once (<paramref name="consumePick"/>).
    /// </summary>
    private int ChooseLevel(bool consumePick)
    {
        int level = Prefs.GetInt(StoreManager.LEVELS_UNLOCK, 1);
        var canvas = DontDestroyCanvas.Instance;
        if (canvas.Alive() && canvas.LevelUlter)
        {
            level = canvas.LevelNumSelected;
            if (consumePick)
            {
                canvas.LevelUlter = false;
                canvas.LevelNumSelected = Prefs.GetInt(StoreManager.LEVELS_UNLOCK, 1);
            }
        }
        return level;
    }

    /// <summary>
    /// While the game scene loads, builds the level the load is going to show into it, a chunk of objects per
    /// frame like the rest of the scene, so going live costs no more with a big level than with a small one.
    /// Should the choice be another by then, that level is built when the scene goes live instead.
    /// </summary>
    internal IEnumerable<float> BuildAhead(Scene scene, int objectsPerStep)
    {
        AddFileLevels();
        return Build(PlayableLevel(ChooseLevel(consumePick: false)), scene, objectsPerStep);
    }

    /// <summary>A stand-in for each level file, after the levels written in the scene.</summary>
    private void AddFileLevels()
    {
        if (standInsMade) return;
        standInsMade = true;
        files = new string?[Alllevels.Length];
        standIns = new bool[Alllevels.Length];
        if (LevelFiles.Count == 0) return;
        var library = Runtime.GetService<ContentLibrary>();
        if (library == null)
        {
            Log.Error("The game has no content library to build its level files from");
            return;
        }
        var listed = LevelList.Resolve(library, LevelFiles, problem => Log.Error($"{this} LevelFiles: {problem}"));
        var levels = new List<GameObject>(Alllevels);
        var where = new List<string?>(files);
        foreach (var file in listed)
        {
            levels.Add(GameObject.Scene!.CreateObject(StandInName(file), Transform, active: false));
            where.Add(file);
        }
        Alllevels = levels.ToArray();
        files = where.ToArray();
        standIns = files.Select(f => f != null).ToArray();
    }

    private static string StandInName(string file) => Path.GetFileNameWithoutExtension(file);

    /// <summary>The file level <paramref name="number"/> is built from, or null for a level written in the scene.</summary>
    public string? FileOf(int number) => number >= 1 && number <= files.Length ? files[number - 1] : null;

    /// <summary>Builds level <paramref name="number"/> from its file in place of its stand-in, switched off, a chunk of
    /// objects per step; a level already built, or written in the scene, is left as it is.</summary>
    private IEnumerable<float> Build(int number, Scene scene, int objectsPerStep)
    {
        if (!IsStandIn(number) || FileOf(number) is not { } file) yield break;
        var library = Runtime.GetService<ContentLibrary>();
        if (library == null) yield break;
        var roots = new List<GameObject>();
        foreach (var progress in ContentLoader.Build(library, file, Transform, scene, roots, objectsPerStep)) yield return progress;
        if (roots.Count == 0)
        {
            Log.Error($"Level {number} ({file}) built no objects");
            yield break;
        }
        var root = roots[0];
        for (int i = 1; i < roots.Count; i++)
        {
            Log.Warning($"{file}: a level file holds one root object; '{roots[i].Name}' is left out");
            GameObject.Destroy(roots[i]);
        }
        root.SetActive(false);
        var standIn = Alllevels[number - 1];
        int index = standIn.Alive() ? standIn.Transform.GetSiblingIndex() : Transform.ChildCount - 1;
        root.Transform.SetSiblingIndex(index);
        if (standIn.Alive()) GameObject.Destroy(standIn);
        Alllevels[number - 1] = root;
        standIns[number - 1] = false;
    }

    /// <summary>
    /// The level list has no entry past its end (after the last level's Next the stored unlock is one past
    /// it): the last level is shown again, so a player who has finished every level replays the last one.
    /// A stored value below 1 (damaged store) opens level 1.
    /// </summary>
    private int PlayableLevel(int wanted)
    {
        int count = Alllevels.Length;
        if (count == 0) return Math.Max(1, wanted);
        if (wanted > count)
        {
            Log.Info($"Level {wanted} is past the last level ({count}); showing level {count}");
            return count;
        }
        if (wanted < 1)
        {
            Log.Warning($"Level {wanted} is not a level; showing level 1");
            return 1;
        }
        return wanted;
    }

    /// <summary>Number of levels of the game.</summary>
    public static int LevelCount => Obj.Alive() ? Obj.Alllevels.Length : 0;

    /// <summary>The root of the level being played; null when it is not there (a level file that built nothing).</summary>
    public GameObject? CurrentLevelRoot =>
        Levelnumber >= 1 && Levelnumber <= Alllevels.Length && Alllevels[Levelnumber - 1].Alive() && !IsStandIn(Levelnumber)
            ? Alllevels[Levelnumber - 1] : null;

    private bool IsStandIn(int number) => number >= 1 && number <= standIns.Length && standIns[number - 1];

    /// <summary>World position of the hero's start mark in the current level.</summary>
    public Vector3 GetPlayerPosi()
    {
        var data = CurrentLevelRoot?.GetComponent<LevelData>();
        if (data?.PlayerPosi.Alive() == true) return data.PlayerPosi.Transform.Position;
        Log.Error($"Level {Levelnumber} has no start mark for the hero");
        return CurrentLevelRoot?.Transform.Position ?? Vector3.Zero;
    }

    public void HideLevel() => CurrentLevelRoot?.SetActive(false);
}
