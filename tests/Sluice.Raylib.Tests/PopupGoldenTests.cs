using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Tweening;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>The framework's popups in the menu scene as the player sees them, compared with reviewed pictures:
/// the welcome page of a first start and the exit confirmation the back key opens.</summary>
public sealed class PopupGoldenTests(ITestOutputHelper output)
{
    private readonly GoldenImage golden = new();

    private static string ContentFolder([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "content"));

    /// <summary>What a store holds once a player has started the game before: the menu opens, not the welcome page.</summary>
    internal static void ReturningPlayer(MemoryPreferences prefs)
    {
        prefs.SetString(AdManager.WelcomeGiftKey, "true");
        prefs.SetInt(AdManager.ShowMenuKey, 1);
    }

    /// <summary>Runs the window until the start has opened the menu and its play button has popped in.</summary>
    internal static void UntilMenuOpens(RaylibHost window)
    {
        for (int i = 0; i < 600; i++)
        {
            var ads = AdManager.instance;
            if (ads == null || ads.IsMenuLoaded && !(ads.Loading?.ActiveInHierarchy ?? false) && !(ads.Playbtn != null && Tweens.IsTweening(ads.Playbtn))) return;
            window.Step();
        }
        throw new InvalidOperationException("the start never opened the menu");
    }

    private void Popup(string name, Action<MemoryPreferences> store, Action<RaylibHost> act)
    {
        SluiceGame.ResetRun();
        using var host = new HeadlessHost(strict: false);
        var runtime = host.Runtime;
        var prefs = new MemoryPreferences();
        store(prefs);
        runtime.SetService<IPreferences>(prefs);
        runtime.SetService<IAudioOutput>(new NullAudioOutput(logCapacity: 0));
        SluiceGame.Install(runtime, ContentFolder(), SoundLoading.Lazy);
        using var window = TestWindow.Open(runtime, output, width: 540, height: 960);
        runtime.Scenes.LoadSceneNow(SluiceGame.MenuScene);
        act(window);
        golden.Check(window, name, output);
    }

    [WindowFact]
    public void Welcome_page_of_a_first_start() =>
        Popup("popup_welcome", p => p.SetInt("STORECOINS", 0), w =>
        {
            w.Frames(3);
            WelcomePageHandler.instance.ShouldNotBeNull().IsOpen.ShouldBeTrue();
            w.Frames(60);
        });

    [WindowFact]
    public void Exit_confirmation_over_the_menu() =>
        Popup("popup_exit", p => { ReturningPlayer(p); p.SetInt("LEVELSUNLOCK", 4); p.SetInt("STORECOINS", 1200); }, w =>
        {
            UntilMenuOpens(w);
            ExitPopHandler.instance.ShouldNotBeNull().OnNothingToClose();
            w.Frames(80);
        });
}
