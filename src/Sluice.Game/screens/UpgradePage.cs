using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The page manager's upgrade page: one entry at a time, stepped through with next and previous, each
/// entry locked or open by its own stored flag ("Bike1" … "Bike15"). Its play button leads on to the
/// level selection while the entry shown is open.
/// </summary>
public sealed class UpgradePage : Component
{
    public GameObject[] AllUpgrades = Array.Empty<GameObject>();
    public UIText? PlayText;

    private int Index;

    /// <summary>The entry shown, from 0.</summary>
    public int Shown => Index;

    private static string DefaultLock(int i) => i == 0 ? "Unlock" : "Lock";

    private static bool IsOpen(int i) =>
        i >= 0 && i < StoreManager.BikeUnlock.Length && Prefs.GetString(StoreManager.BikeUnlock[i], DefaultLock(i)) == "Unlock";

    public void Open()
    {
        GameObject.SetActive(true);
        for (int i = 0; i < StoreManager.BikeUnlock.Length; i++)
            if (!Prefs.HasKey(StoreManager.BikeUnlock[i])) Prefs.SetString(StoreManager.BikeUnlock[i], DefaultLock(i));
        AssignLocks();
    }

    public void Close() => GameObject.SetActive(false);

    public void Next() => Step(+1);

    public void Prev() => Step(-1);

    private void Step(int by)
    {
        int last = Math.Max(0, Math.Min(AllUpgrades.Length, StoreManager.BikeUnlock.Length) - 1);
        Index = Math.Clamp(Index + by, 0, last);
        for (int i = 0; i < AllUpgrades.Length; i++)
            if (AllUpgrades[i].Alive()) AllUpgrades[i].SetActive(i == Index);
        AssignLocks();
    }

    private void AssignLocks()
    {
        for (int i = 0; i < AllUpgrades.Length; i++)
        {
            var button = AllUpgrades[i].Alive() ? AllUpgrades[i].GetComponent<UIButton>() : null;
            if (button != null) button.Interactable = IsOpen(i);
        }
        if (PlayText.Alive())
            PlayText.Text = IsOpen(Index) ? "PLAY" : "$ " + StoreManager.BikeCost[Math.Clamp(Index, 0, StoreManager.BikeCost.Length - 1)];
    }

    public void ShowLevelselection()
    {
        if (UIManager.Obj.Alive()) UIManager.Obj.ShowLevelSelectionPage();
    }

    /// <summary>The play button: on to the level selection while the entry shown is open.</summary>
    public void ShowLevelSelection()
    {
        if (IsOpen(Index)) ShowLevelselection();
    }
}
