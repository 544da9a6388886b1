using System.Collections;
using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// The hints of the first level: pointing hands and arrows that show a new player what to do, at most one at a
/// time. Hint zones along the hero's routes switch to the next hint, and a piece the player works successfully
/// takes every hint away. On any other level the handler switches itself off.
/// </summary>
public sealed class HelpHandler : Component
{
    public static HelpHandler? Obj { get => GameRun.Current.HelpHandler; set => GameRun.Current.HelpHandler = value; }

    /// <summary>The hint number that stands for no hint: showing it only hides them all.</summary>
    public const int NoHint = 100;

    /// <summary>The only level that teaches with hints.</summary>
    public const int HintLevel = 1;

    /// <summary>The hints, in hint-number order.</summary>
    public GameObject[] HelpObj = Array.Empty<GameObject>();

    protected override void OnCreate()
    {
        Obj = this;
        if (Levelshandler.Levelnumber != HintLevel) GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Obj == this) Obj = null;
    }

    /// <summary>
    /// Waits <paramref name="time"/> seconds (a wait of 0 still lasts until the next frame), hides every hint and
    /// then shows hint <paramref name="HelpNo"/> when there is one. It runs as a sequence of whoever asks for it,
    /// so it goes on while this handler is switched off.
    /// </summary>
    public IEnumerator ShowHelp(int HelpNo, float time)
    {
        Log.Info($"Hint {HelpNo} in {time} s");
        yield return Wait.Seconds(time);
        foreach (var hint in HelpObj)
            if (hint.Alive()) hint.SetActive(false);
        if (HelpNo >= 0 && HelpNo < HelpObj.Length && HelpObj[HelpNo].Alive()) HelpObj[HelpNo].SetActive(true);
    }

    /// <summary>
    /// A piece of the first level did what it is for: its hints have been followed, and go. Called by the
    /// pieces on every success; on other levels it does nothing.
    /// </summary>
    public static void ClearHints(Component piece)
    {
        if (Levelshandler.Levelnumber != HintLevel) return;
        var hints = Obj;
        if (hints.Alive()) piece.RunSequence(hints.ShowHelp(NoHint, 0f));
    }
}
