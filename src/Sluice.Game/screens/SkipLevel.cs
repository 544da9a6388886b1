using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// The short overlay of a level skipped by video: the next level is unlocked at once (the video has been
/// watched; a game closed now must not lose the skip) and loads a moment later.
/// </summary>
public sealed class SkipLevel : Component
{
    private static SkipLevel? instance { get => GameRun.Current.SkipLevel; set => GameRun.Current.SkipLevel = value; }
    public static SkipLevel? Instance => instance;

    public const float LoadDelay = 1.5f;

    // a skip is granted once per load of the game scene, however often the adapter reports the video
    private bool loading;

    protected override void OnCreate()
    {
        instance = this;
        GameObject.SetActive(false);
    }

    internal static void ForgetInstance() => instance = null;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Open()
    {
        GameObject.SetActive(true);
        StoreManager.RaiseUnlock(Levelshandler.Levelnumber);
        Cancel(nameof(LoadNextLevel));
        Schedule(nameof(LoadNextLevel), LoadDelay);
    }

    public void LoadNextLevel()
    {
        if (loading) return;
        loading = true;
        Skip();
    }

    /// <summary>Unlocks the level after the current one when it was the furthest reached, then loads it.</summary>
    internal static void Skip()
    {
        StoreManager.RaiseUnlock(Levelshandler.Levelnumber);
        Levelshandler.Levelnumber++;
        SceneLoads.LoadGame();
    }
}
