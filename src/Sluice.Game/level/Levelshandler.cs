using System.Numerics;
using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// The level set of the game scene: every level root side by side, in play order. Each load of the game
/// scene shows exactly one of them: the highest unlocked level, unless a lower one was picked on the level
/// selection just before the load.
/// </summary>
public sealed class Levelshandler : Component
{
    public static Levelshandler? Obj { get => GameRun.Current.Levelshandler; set => GameRun.Current.Levelshandler = value; }

    /// <summary>The level being played, 1-based; kept across scene loads for the whole run.</summary>
    public static int Levelnumber { get => GameRun.Current.Levelnumber; set => GameRun.Current.Levelnumber = value; }

    /// <summary>Every level of the game in play order: level n is element n − 1.</summary>
    public GameObject[] Alllevels = Array.Empty<GameObject>();

    protected override void OnCreate()
    {
        Obj = this;
        Levelnumber = Prefs.GetInt(StoreManager.LEVELS_UNLOCK, 1);

        var canvas = DontDestroyCanvas.Instance;
        if (canvas.Alive() && canvas.LevelUlter)
        {
            Levelnumber = canvas.LevelNumSelected;
            canvas.LevelUlter = false;
            canvas.LevelNumSelected = Prefs.GetInt(StoreManager.LEVELS_UNLOCK, 1);
        }

        Levelnumber = PlayableLevel(Levelnumber);
        foreach (var level in Alllevels)
            if (level.Alive()) level.SetActive(false);
        var chosen = CurrentLevelRoot;
        if (chosen != null) chosen.SetActive(true);
        else Log.Error("The level set is empty: there is no level to show");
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

    public GameObject? CurrentLevelRoot =>
        Levelnumber >= 1 && Levelnumber <= Alllevels.Length && Alllevels[Levelnumber - 1].Alive() ? Alllevels[Levelnumber - 1] : null;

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
