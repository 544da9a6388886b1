using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Rendering;
using Sluice.Engine.UI;
using Sluice.Game;

namespace Sluice.Bench;

/// <summary>
/// The chest-box page of the HUD, built from the real content: drawing it and whole headless frames while it
/// rests, and while three chests' coin bursts (45 coins on curved flights, the counter counting up) are in the
/// air; and the press itself (a key, a prize, the store change and a burst of 15 coin copies).
/// </summary>
public sealed class ChestBoxBench : IBenchScene
{
    public string Name => "chest-box";
    public string Description => "UI: the chest-box page drawn and stepped at rest and with three coin bursts in flight";

    public void Run(BenchReport report, BenchOptions options)
    {
        var content = ContentRoot.Find();
        if (content == null)
        {
            Console.WriteLine("# chest-box: skipped, no content folder");
            return;
        }
        SluiceGame.ResetRun();
        using var host = new HeadlessHost(strict: false);
        SluiceGame.RegisterTypes();
        var prefs = new MemoryPreferences();
        prefs.SetInt(StoreManager.KEYS, 3);
        prefs.SetInt(StoreManager.KEY_COINS, 5000);
        host.Runtime.SetService<IPreferences>(prefs);
        var hud = ContentLoader.InstantiateTemplate(new ContentLibrary(content), "ui/hud")!;
        host.Frame();
        var chest = Chestboxhandler.Instance!;
        chest.Dice = new Random(1);
        chest.Open();
        host.Seconds(1);

        var registry = host.Runtime.GetSystem<CanvasRegistry>();
        var context = NullDrawContext.Instance;
        int samples = options.Frames;
        void Draw()
        {
            var canvases = registry.Canvases;
            for (int i = 0; i < canvases.Count; i++) canvases[i].Draw(context);
        }

        report.Measure(Name, "draw at rest", 30, samples, Draw);
        report.Measure(Name, "frame at rest", 30, samples, host.Frame);

        // three bursts at once, as a quick player makes them
        int press = 0;
        report.Measure(Name, "press", 0, 3, () => chest.Chestboxpressedfunc(chest.AllBoxes[press++ * 4]));
        host.Seconds(Chestboxhandler.BurstDelay + 0.05);
        int frames = Math.Min(samples, 60); // the flights last about a second and a half
        report.Measure(Name, "draw, 45 coins flying", 0, frames, Draw);
        report.Measure(Name, "frame, 45 coins flying", 0, frames, host.Frame);
        GameObject.Destroy(hud);
    }
}
