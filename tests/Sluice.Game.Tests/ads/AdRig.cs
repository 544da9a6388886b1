using Sluice.Engine;

namespace Sluice.Game.Tests.ads;

/// <summary>
/// The orchestrator on its own object in the headless host, with an in-memory store, a recording device
/// and the stand-ins of the framework parts it hands work to. Nothing else of the menu is there, so its
/// start counts the session and waits; its decisions run on the host's game time.
/// </summary>
internal sealed class AdRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly MemoryPreferences Prefs = new();
    public readonly RecordingDevice Device = new() { IsNetworkReachable = true };
    public readonly PromoVideos Promo = new();
    public readonly AdManager Ads;

    /// <param name="session">the launch this start is: the store counts the ones before it</param>
    public AdRig(int session = 2, Action<AdManager>? configure = null)
    {
        SluiceGame.ResetRun();
        Host.Runtime.SetService<IPreferences>(Prefs);
        Host.Runtime.SetService<IDevice>(Device);
        Host.Runtime.SetService<IPromoVideos>(Promo);
        Host.Runtime.SetService(new GameSettings());
        if (session > 1) Prefs.SetInt("SessionCount", session - 1);
        var framework = new GameObject("Framework");
        Ads = framework.AddComponent<AdManager>();
        configure?.Invoke(Ads);
        Host.Frame();
    }

    public double Now => Host.Runtime.Clock.Time;

    /// <summary>Runs frames until the game clock reads <paramref name="seconds"/>.</summary>
    public void At(double seconds)
    {
        while (Now < seconds - 1e-6) Host.Frame();
    }

    public void Dispose()
    {
        Host.Dispose();
        SluiceGame.ResetRun();
    }

    public sealed class PromoVideos : IPromoVideos
    {
        public readonly List<double> Loads = new();
        public void LoadGameAd() => Loads.Add(Runtime.Current!.Clock.Time);
        public bool ShowGameAd() => false;
    }

    public sealed class MenuAdPage : IMenuAdPage
    {
        public readonly List<Texture> Shown = new();
        public void Show(Texture image) => Shown.Add(image);
    }

    public sealed class RatePopup : IRatePopup
    {
        public int Opened, Closed;
        public void Open() => Opened++;
        public void Close() => Closed++;
    }
}
