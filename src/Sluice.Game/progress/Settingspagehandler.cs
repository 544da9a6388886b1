using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The in-game settings page with the music, sound and vibration switches. The stored value "On" means the
/// switch that silences is on: music muted, effects muted, vibration off. An absent key means not muted.
/// </summary>
public sealed class Settingspagehandler : Component
{
    private static Settingspagehandler? instance { get => GameRun.Current.Settingspagehandler; set => GameRun.Current.Settingspagehandler = value; }
    public static Settingspagehandler? Instance => instance;

    /// <summary>Drops the instance of an earlier run (a test, a second runtime in the process).</summary>
    internal static void ForgetInstance() => instance = null;

    private static readonly string Musicstatus = "Musicstatus";
    private static readonly string Soundstatus = "Soundstatus";
    private static readonly string Vibratestatus = "Vibratestatus";

    public GameObject? Musiconbutton, Musicoffbutton;
    public GameObject? Soundonbutton, Soundoffbutton;
    public GameObject? Vibrateonbutton, Vibrateoffbutton;
    public UIButton? RateBtn;
    public UIText? RateText;

    /// <summary>True when the music is muted.</summary>
    public static bool GetMusic() => Prefs.GetString(Musicstatus, "") == "On";

    /// <summary>True when sound effects and voices are muted.</summary>
    public static bool GetSound() => Prefs.GetString(Soundstatus, "") == "On";

    /// <summary>True when vibration is switched off.</summary>
    public static bool GetVibration() => Prefs.GetString(Vibratestatus, "") == "On";

    protected override void OnCreate()
    {
        instance = this;
        CheckAll();
        GameObject.SetActive(false);
    }

    protected override void OnEnable() => CheckAll();

    private void CheckAll()
    {
        CheckMusicstatus();
        CheckSoundstatus();
        CheckVibratestatus();
    }

    public void Open() => GameObject.SetActive(true);
    public void Close() => GameObject.SetActive(false);
    public void Backbuttonfunc() => Close();

    public void MusicOnbuttonfunc() { Prefs.SetString(Musicstatus, "On"); CheckMusicstatus(); }
    public void MusicOffbuttonfunc() { Prefs.SetString(Musicstatus, "Off"); CheckMusicstatus(); }
    public void SoundOnbuttonfunc() { Prefs.SetString(Soundstatus, "On"); CheckSoundstatus(); }
    public void SoundOffbuttonfunc() { Prefs.SetString(Soundstatus, "Off"); CheckSoundstatus(); }
    public void VibrateOnbuttonfunc() { Prefs.SetString(Vibratestatus, "On"); CheckVibratestatus(); }
    public void VibrateOffbuttonfunc() { Prefs.SetString(Vibratestatus, "Off"); CheckVibratestatus(); }

    public void CheckMusicstatus()
    {
        Exchange(Musiconbutton, Musicoffbutton, GetMusic());
        var sm = SoundManager.Obj;
        if (sm.Alive()) sm.PlayBgSound(sm.InGame, true);
    }

    public void CheckSoundstatus() => Exchange(Soundonbutton, Soundoffbutton, GetSound());
    public void CheckVibratestatus() => Exchange(Vibrateonbutton, Vibrateoffbutton, GetVibration());

    private static void Exchange(GameObject? onButton, GameObject? offButton, bool muted)
    {
        onButton?.SetActive(false);
        offButton?.SetActive(false);
        if (muted) offButton?.SetActive(true);
        else onButton?.SetActive(true);
    }

    public void Privacybuttonfunc()
    {
        var ads = AdManager.instance;
        if (ads.Alive()) ads.ShowPrivacypolicy();
    }

    public void Ratebuttonfunc()
    {
        var ads = AdManager.instance;
        if (!ads.Alive()) return;
        ads.ShowRatePopUp();
        if (RateBtn.Alive()) RateBtn.Interactable = false;
        if (RateText.Alive()) RateText.Color = new Color(1, 1, 1, 0.3f);
    }
}
