using Sluice.Engine;
using Sluice.Engine.Ads;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;
using Sluice.Engine.Rendering;
using Sluice.Engine.UI;
using Sluice.Game;

namespace Sluice.Bench;

/// <summary>
/// The simulated ads over the game's menu, headless: a whole frame with only the banner, a frame with a rewarded video
/// on screen (its screen refreshes every frame), drawing the canvases under the video, and the SDK's event queue
/// taking and running a hundred events. What the ads cost a frame, next to what the menu costs on its own.
/// </summary>
public sealed class AdsBench : IBenchScene
{
    public string Name => "ads";
    public string Description => "ads: menu frames with the banner and with a rewarded video on screen, drawing them, the SDK's event queue";

    public void Run(BenchReport report, BenchOptions options)
    {
        var content = ContentRoot.Find();
        if (content == null)
        {
            Console.WriteLine("# ads: no content folder");
            return;
        }
        SluiceGame.ResetRun();
        using var host = new HeadlessHost(strict: false);
        var runtime = host.Runtime;
        var prefs = new MemoryPreferences();
        prefs.SetString(AdManager.WelcomeGiftKey, "true");
        prefs.SetInt(AdManager.ShowMenuKey, 1);
        runtime.SetService<IPreferences>(prefs);
        runtime.SetService<IAudioOutput>(new NullAudioOutput(logCapacity: 0));
        var settings = GameSettings.Load(new ContentLibrary(content));
        settings.Ads.AppOpen = false;
        // a video long enough to stay on screen through every sample
        settings.Ads.Simulated.RewardedSeconds = 3600;
        runtime.SetService(settings);
        SluiceGame.Install(runtime, content, SoundLoading.Lazy);
        var sdk = GameAds.Install(runtime);
        runtime.Scenes.LoadSceneNow(SluiceGame.MenuScene);
        for (int i = 0; i < 600 && !sdk.Ads.OfType<SimulatedRewardedAd>().Any(a => a.IsLoaded); i++) host.Frame();
        host.Frames(60);
        int samples = options.Frames;

        report.Measure(Name, "menu frame, banner", 60, samples, host.Frame);

        admanager.instance?.ShowRewardedVideAdGeneric(0);
        host.Frames(3);
        if (sdk.Showing == null)
        {
            Console.WriteLine("# ads: the rewarded video did not come on screen");
            return;
        }
        report.Measure(Name, "menu frame, rewarded video", 60, samples, host.Frame);

        var canvases = runtime.GetSystem<CanvasRegistry>();
        var context = NullDrawContext.Instance;
        report.Measure(Name, "draw canvases, rewarded video", 30, samples, () =>
        {
            var list = canvases.Canvases;
            for (int i = 0; i < list.Count; i++) list[i].Draw(context);
        });

        var queue = runtime.GetSystem<AdEventQueue>();
        int heard = 0;
        Action hear = () => heard++;
        report.Measure(Name, "event queue, 100 events", 30, samples, () =>
        {
            for (int i = 0; i < 100; i++) queue.Post(hear);
            host.Frame();
        });
        Console.WriteLine($"# ads: {heard} events heard; {sdk.Ads.Count} ads made");
        SluiceGame.ResetRun();
    }
}
