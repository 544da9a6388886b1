using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;
using Sluice.Game;

namespace Sluice.Bench;

/// <summary>
/// What the framework's popups cost in the menu scene of the shipped content: a headless frame of the menu with
/// every popup closed, the same frame with the daily reward open and counting down (its clock is read every
/// frame, its texts change once a second), and building each popup's template into the running scene and
/// destroying it again (the menu scene builds them all once per start).
/// </summary>
public sealed class PopupBench : IBenchScene
{
    public string Name => "popups";
    public string Description => "menu frames with the daily reward closed and open, and building each popup template";

    private static readonly string[] Templates = { "ui/daily-reward", "ui/rate-popup", "ui/share-popup", "ui/coins-claim", "ui/social-bar", "ui/toast" };

    public void Run(BenchReport report, BenchOptions options)
    {
        var content = ContentRoot.Find(out var problem);
        if (content == null)
        {
            Console.Error.WriteLine("popups: skipped, " + problem);
            return;
        }
        int samples = options.Frames;
        using var host = new HeadlessHost(strict: false);
        var runtime = host.Runtime;
        var prefs = new MemoryPreferences();
        prefs.SetString(AdManager.WelcomeGiftKey, "true");
        prefs.SetInt(AdManager.ShowMenuKey, 1);
        prefs.SetInt("LOL", 69);
        var clock = new ManualWallClock(new DateTime(2025, 6, 14, 9, 30, 0, DateTimeKind.Utc));
        runtime.SetService<IPreferences>(prefs);
        runtime.SetService<IWallClock>(clock);
        runtime.SetService<IAudioOutput>(new NullAudioOutput(logCapacity: 0));
        var game = SluiceGame.Install(runtime, content, SoundLoading.Lazy);
        runtime.Scenes.LoadSceneNow(SluiceGame.MenuScene);
        if (!host.Until(() => AdManager.instance is { IsMenuLoaded: true }, 20))
        {
            Console.Error.WriteLine("popups: skipped, the menu never opened");
            return;
        }
        host.Seconds(2);

        report.Measure(Name, "menu_frame", 60, samples, host.Frame);

        var daily = Dailyrewardscript.Instance;
        if (daily == null)
        {
            Console.Error.WriteLine("popups: no daily reward popup in the menu");
            return;
        }
        daily.EnableDailyrewardpopup();
        host.Seconds(4);
        report.Measure(Name, "menu_frame_daily_open", 60, samples, () =>
        {
            clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
            host.Frame();
        });
        daily.Close();

        foreach (var template in Templates)
        {
            report.Measure(Name, "build_" + template.Replace("ui/", ""), 3, Math.Max(5, samples / 10), () =>
            {
                var built = ContentLoader.InstantiateTemplate(game.Library, template);
                if (built != null) GameObject.Destroy(built);
                host.Frame();
            });
        }
    }
}
