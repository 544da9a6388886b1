using Sluice.Engine;

namespace Sluice.Game;

// The few orchestrator operations the configuration loader calls, in their smallest form: the rotation restart
// and the hand-over to the start-up flow once the configuration has been read or given up on, and the network
// query. The orchestrator's own start-up flow replaces the hand-over with the full one.
public sealed partial class AdManager
{
    /// <summary>
    /// Restarts the three rotations at their first position. With <paramref name="IsGotXmlData"/> (the
    /// configuration was read, or cannot be) a player who already accepted the welcome gift is taken on to the
    /// first scene; a new player gets there when the welcome page closes.
    /// </summary>
    public void SetInitialAdIndex(bool IsGotXmlData)
    {
        AdIndexAtRAdsList = 0;
        AdIndexAtVideoRAdsList = 0;
        GameAdIndex = 0;
        if (IsGotXmlData && Prefs.GetString("IsGotWelcomeGift", "false") == "true") CheckAndLoadFirstScene();
    }

    /// <summary>Opens the first scene once per run.</summary>
    public void CheckAndLoadFirstScene()
    {
        if (IsMenuLoaded) return;
        IsMenuLoaded = true;
        Log.Info("start-up: configuration settled, opening the menu");
    }

    /// <summary>True when the machine reaches the network and the game was not started offline.</summary>
    public bool isWifi_OR_Data_Availble() =>
        !GameSettings.Current.Offline && Runtime.GetService<IDevice>() is { IsNetworkReachable: true };
}
