/*
 * Keeps the master switch in the preference store and applies it as the listener's volume, 1 or 0.
 * The first enable seeds a missing key with "true"; after that, a press flips the stored value and
 * CheckSound brings label and volume into line with it. The page's own Open applies it again.
 */
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>The menu's settings page: one master sound switch stored as "true"/"false".</summary>
public sealed class SettingPage : Component
{
    public UIText? SoundTxt;

    private bool firstEnable = true;

    protected override void OnEnable()
    {
        if (!firstEnable) return;
        firstEnable = false;
        if (!Prefs.HasKey(StoreManager.ISPLAYING_SOUND)) Prefs.SetString(StoreManager.ISPLAYING_SOUND, "true");
        CheckSound();
    }

    public void CheckSound()
    {
        switch (Prefs.GetString(StoreManager.ISPLAYING_SOUND, ""))
        {
            case "true":
                // The label names what the next press will do, not the present state: stored
                // "true" plays at volume 1 and offers "SOUND OFF".
                if (SoundTxt.Alive()) SoundTxt.Text = "SOUND OFF";
                AudioListener.Volume = 1f;
                break;
            case "false":
                if (SoundTxt.Alive()) SoundTxt.Text = "SOUND ON";
                AudioListener.Volume = 0f;
                break;
        }
    }

    public void OnSoundClick()
    {
        // Only the two exact words flip; an absent or different value stays as it is, and
        // CheckSound then changes nothing.
        var now = Prefs.GetString(StoreManager.ISPLAYING_SOUND, "");
        if (now == "true") Prefs.SetString(StoreManager.ISPLAYING_SOUND, "false");
        else if (now == "false") Prefs.SetString(StoreManager.ISPLAYING_SOUND, "true");
        CheckSound();
        Log.Info("Code for OnSoundClick :::");
    }

    public void Open()
    {
        GameObject.SetActive(true);
        CheckSound();
    }

    public void Close() => GameObject.SetActive(false);

    public void ShowMenu()
    {
        if (UIManager.Obj.Alive()) UIManager.Obj.ShowMenuPage();
    }
}
