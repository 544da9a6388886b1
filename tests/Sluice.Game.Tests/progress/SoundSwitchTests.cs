/*
 * Tests two separate settings pages without loading a scene: the objects are built by hand and the
 * button methods called directly. Settingspagehandler keeps the music, sound and vibration
 * switches as strings in the preferences, where "On" means muted and "Off" or a missing key means
 * not muted. SettingPage keeps a key of its own and sets the global listener volume. SoundManager
 * obeys the sound switch, and the tests watch its sources for the result. The tests about music
 * call MakeSoundManager before MakePage, since the page's waking is what starts the tune.
 */
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.UI;

namespace Sluice.Game.Tests.progress;

/// <summary>The music, sound and vibration switches of the in-game settings page, the sound player that
/// honours them, and the menu's master sound switch.</summary>
public class SoundSwitchTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly MemoryPreferences prefs = new();
    private readonly NullAudioOutput audio = new();
    private readonly AudioClip music = new("InGame", new float[48000 * 4], 48000);
    private readonly AudioClip pin = new("PinSound", new float[4800], 48000);
    private SoundManager sounds = null!;

    public SoundSwitchTests()
    {
        SluiceGame.ResetRun();
        host.Runtime.SetService<IPreferences>(prefs);
        host.Runtime.SetService<IAudioOutput>(audio);
    }

    public void Dispose()
    {
        host.Dispose();
        SluiceGame.ResetRun();
    }

    private void MakeSoundManager()
    {
        var go = new GameObject("SoundManager");
        sounds = go.AddComponent<SoundManager>();
        sounds.BgSource = new GameObject("Music").AddComponent<AudioSource>();
        sounds.CharacterSource = new GameObject("Voice").AddComponent<AudioSource>();
        sounds.OtherSource = new GameObject("Effects").AddComponent<AudioSource>();
        sounds.InGame = music;
        sounds.PinSound = pin;
    }

    private (Settingspagehandler Page, Dictionary<string, GameObject> Buttons) MakePage()
    {
        // The root stays inactive until all six buttons are assigned, because waking the page
        // makes it set them from the stored switches.
        var root = new GameObject("Settings");
        root.SetActive(false);
        var page = root.AddComponent<Settingspagehandler>();
        var buttons = new Dictionary<string, GameObject>();
        foreach (var name in new[] { "MusicOn", "MusicOff", "SoundOn", "SoundOff", "VibrateOn", "VibrateOff" })
        {
            var b = new GameObject(name);
            b.Transform.SetParent(root.Transform, false);
            buttons[name] = b;
        }
        page.Musiconbutton = buttons["MusicOn"]; page.Musicoffbutton = buttons["MusicOff"];
        page.Soundonbutton = buttons["SoundOn"]; page.Soundoffbutton = buttons["SoundOff"];
        page.Vibrateonbutton = buttons["VibrateOn"]; page.Vibrateoffbutton = buttons["VibrateOff"];
        root.SetActive(true); // wakes the page, which checks the switches and hides itself
        return (page, buttons);
    }

    /// <summary>
    /// Reads ActiveSelf since the page may have hidden itself, which makes its children inactive in
    /// the hierarchy whatever their own state. Sorting by name gives a fixed order to compare with.
    /// </summary>
    private static string[] Shown(Dictionary<string, GameObject> buttons) =>
        buttons.Where(kv => kv.Value.ActiveSelf).Select(kv => kv.Key).OrderBy(n => n).ToArray();

    [Fact]
    public void A_fresh_install_plays_everything_writes_nothing_and_the_page_hides_itself()
    {
        MakeSoundManager();
        var (page, buttons) = MakePage();
        page.GameObject.ActiveSelf.ShouldBeFalse();
        Shown(buttons).ShouldBe(new[] { "MusicOn", "SoundOn", "VibrateOn" });
        // No frame has run yet, so the tune started during the page's own waking.
        sounds.BgSource!.IsPlaying.ShouldBeTrue();
        sounds.BgSource.Clip.ShouldBeSameAs(music);
        prefs.HasKey("Musicstatus").ShouldBeFalse();
        prefs.HasKey("Soundstatus").ShouldBeFalse();
        prefs.HasKey("Vibratestatus").ShouldBeFalse();
        // False is the unmuted answer: with no key stored, the getters return it while the music
        // plays.
        Settingspagehandler.GetMusic().ShouldBeFalse();
        Settingspagehandler.GetSound().ShouldBeFalse();
        Settingspagehandler.GetVibration().ShouldBeFalse();
    }

    [Fact]
    public void Muting_the_music_stops_it_and_unmuting_starts_it_again_from_the_beginning()
    {
        MakeSoundManager();
        var (page, buttons) = MakePage();
        page.Open();
        host.Seconds(1.0);
        // With the position past 0.5 s here, a later position near 0 can come only from a restart,
        // not from a resumed tune.
        sounds.BgSource!.Time.ShouldBeGreaterThan(0.5f);

        // The method goes with the button that is showing: pressing MusicOn mutes, stores "On" and
        // brings up MusicOff.
        page.MusicOnbuttonfunc();
        prefs.GetString("Musicstatus").ShouldBe("On");
        Shown(buttons).ShouldContain("MusicOff");
        Shown(buttons).ShouldNotContain("MusicOn");
        sounds.BgSource.IsPlaying.ShouldBeFalse();

        page.MusicOffbuttonfunc();
        prefs.GetString("Musicstatus").ShouldBe("Off");
        Shown(buttons).ShouldContain("MusicOn");
        sounds.BgSource.IsPlaying.ShouldBeTrue();
        sounds.BgSource.Time.ShouldBe(0f, 0.05f);
        sounds.BgSource.Loop.ShouldBeTrue();
    }

    [Theory]
    [InlineData("On", false)]
    [InlineData("Off", true)]
    [InlineData(null, true)]
    public void Effects_play_only_while_the_sound_switch_is_not_muting(string? stored, bool plays)
    {
        if (stored != null) prefs.SetString("Soundstatus", stored);
        MakeSoundManager();
        var source = new GameObject("Pin").AddComponent<AudioSource>();
        source.Clip = pin;
        // The source is already playing before the request, so the muted row also shows that
        // PlayOtherSound silences it. No time passes, so the 0.1 s clip cannot end by itself.
        source.Play();

        sounds.PlayOtherSound(source, pin, false, 1f);
        source.IsPlaying.ShouldBe(plays);
        sounds.PlayOtherSound(pin, false, 0.5f);
        sounds.OtherSource!.IsPlaying.ShouldBe(plays);
    }

    [Fact]
    public void The_switch_pairs_follow_the_stored_values_when_the_page_opens_again()
    {
        prefs.SetString("Soundstatus", "On");
        prefs.SetString("Vibratestatus", "On");
        // No sound manager exists in this test; the page must wake and switch without one.
        var (page, buttons) = MakePage();
        page.Open();
        Shown(buttons).ShouldBe(new[] { "MusicOn", "SoundOff", "VibrateOff" });
        page.VibrateOffbuttonfunc();
        page.SoundOffbuttonfunc();
        page.Close();
        page.Open();
        Shown(buttons).ShouldBe(new[] { "MusicOn", "SoundOn", "VibrateOn" });
    }

    [Fact]
    public void The_menu_master_switch_starts_on_and_each_press_flips_it()
    {
        var root = new GameObject("MenuSettings");
        // The caption has to be assigned before the page wakes, as its text is checked straight
        // after waking.
        root.SetActive(false);
        var page = root.AddComponent<SettingPage>();
        page.SoundTxt = new GameObject("Caption").AddComponent<UIText>();
        root.SetActive(true);

        // Unlike the in-game switches, this one stores its default on waking.
        prefs.GetString("IsPlayingSound").ShouldBe("true");
        // The caption names what the next press does, not the present state: "SOUND OFF" goes with
        // volume 1.
        page.SoundTxt.Text.ShouldBe("SOUND OFF");
        AudioListener.Volume.ShouldBe(1f);

        page.OnSoundClick();
        prefs.GetString("IsPlayingSound").ShouldBe("false");
        page.SoundTxt.Text.ShouldBe("SOUND ON");
        AudioListener.Volume.ShouldBe(0f);

        page.OnSoundClick();
        prefs.GetString("IsPlayingSound").ShouldBe("true");
        AudioListener.Volume.ShouldBe(1f);
    }
}
