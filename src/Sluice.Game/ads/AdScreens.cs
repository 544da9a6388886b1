using System.Globalization;
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Ads;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>One of the maker's sample games an ad advertises: its name, its line, its colours.</summary>
public sealed class AdCreative
{
    public string Name = "";
    public string Tagline = "";
    public Color Top = Color.White;
    public Color Bottom = Color.White;
    public Color Accent = Color.White;
}

/// <summary>The parts of an ad card that take a sample game's looks.</summary>
public sealed class AdCard : Component
{
    /// <summary>Takes the game's two colours as its gradient.</summary>
    public UIImage? Art;

    public UIText? Title;
    public UIText? Tagline;

    /// <summary>Take the game's accent colour (each keeps its own opacity).</summary>
    public UIGraphic[] Accents = Array.Empty<UIGraphic>();

    public void Show(AdCreative game)
    {
        if (Art.Alive())
        {
            Art.Gradient = true;
            Art.GradientTop = game.Top;
            Art.GradientBottom = game.Bottom;
        }
        if (Title.Alive()) Title.Text = game.Name;
        if (Tagline.Alive()) Tagline.Text = game.Tagline;
        foreach (var accent in Accents)
            if (accent.Alive()) accent.Color = game.Accent with { A = accent.Color.A };
    }
}

/// <summary>
/// Where the simulated ads SDK's ads appear: over every screen of the game, on the framework object that lives for
/// the whole run. An interstitial is a card for one of the maker's sample games with a countdown that turns into a
/// close button; a rewarded ad is a short "video" of one with a progress bar, which pays only when it runs to its
/// end (closing it early is always possible and pays nothing); the app-open ad waits a moment before the game can
/// be entered; the banner sits at the bottom of every screen; the inspector lists the SDK's state. Presses never
/// reach the game under a full-screen ad, and the back key closes the ad once its close is offered.
/// </summary>
public sealed class AdScreens : Component, ISimulatedAdScreen, IBackKeyHandler
{
    public AdCreative[] Games = Array.Empty<AdCreative>();

    public GameObject? Banner;
    public AdCard? BannerCard;

    public GameObject? Interstitial;
    public AdCard? InterstitialCard;

    /// <summary>The countdown badge of an interstitial, with its seconds and its shrinking ring.</summary>
    public GameObject? Countdown;
    public UIText? CountdownSeconds;
    public UIImage? CountdownRing;
    public GameObject? InterstitialClose;

    public GameObject? Rewarded;
    public AdCard? RewardedCard;
    public UIImage? Progress;
    public UIText? RewardStatus;
    public GameObject? RewardEarned;
    public UIText? RewardedCloseLabel;

    /// <summary>The shapes that move in the rewarded "video".</summary>
    public RectTransform[] Movers = Array.Empty<RectTransform>();

    public GameObject? AppOpenPage;
    public AdCard? AppOpenCard;
    public GameObject? ContinueButton;
    public UIText? ContinueWait;

    public GameObject? Inspector;
    public UIText? InspectorLines;

    [NotCloned] private SimulatedShowing? showing;
    [NotCloned] private SimulatedBannerAd? banner;
    [NotCloned] private SimulatedAdsSdk? inspected;
    [NotCloned] private Action? inspectorClosed;
    [NotCloned] private Vector2[] moverHomes = Array.Empty<Vector2>();

    /// <summary>The full-screen ad drawn now, or null.</summary>
    public SimulatedShowing? Showing => showing;

    public bool BannerShown => banner != null && Banner.Alive() && Banner.ActiveSelf;

    public bool InspectorOpen => inspectorClosed != null;

    protected override void OnCreate()
    {
        // a second load of the menu scene brings a second copy: the first one keeps drawing the ads
        if (Runtime.GetService<ISimulatedAdScreen>() is AdScreens other && other != this && other.Alive()) return;
        Runtime.SetService<ISimulatedAdScreen>(this);
        moverHomes = Movers.Select(m => m.Alive() ? m.AnchoredPosition : Vector2.Zero).ToArray();
        foreach (var page in new[] { Banner, Interstitial, Rewarded, AppOpenPage, Inspector })
            if (page.Alive()) page.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Runtime.GetService<ISimulatedAdScreen>() == this) Runtime.SetService<ISimulatedAdScreen>(null!);
    }

    protected override void OnEnable() => BackKey.Register(this);

    protected override void OnDisable() => BackKey.Unregister(this);

    /// <summary>The sample game of picture <paramref name="creative"/>.</summary>
    public AdCreative Game(int creative) =>
        Games.Length == 0 ? new AdCreative { Name = "A game by our makers" } : Games[(int)((uint)creative % (uint)Games.Length)];

    // ---- the SDK's calls -------------------------------------------------------------------------

    public void Open(SimulatedShowing ad)
    {
        if (showing != null) Close(showing);
        showing = ad;
        countdownShown = rewardShown = waitShown = -1;
        var (page, card) = PageOf(ad.Kind);
        if (card.Alive()) card.Show(Game(ad.Creative));
        if (page.Alive()) page.SetActive(true);
        Refresh();
    }

    public void Close(SimulatedShowing ad)
    {
        if (showing != ad) return;
        var (page, _) = PageOf(ad.Kind);
        if (page.Alive()) page.SetActive(false);
        showing = null;
    }

    public void ShowBanner(SimulatedBannerAd ad)
    {
        banner = ad;
        if (BannerCard.Alive()) BannerCard.Show(Game(ad.Creative));
        if (Banner.Alive()) Banner.SetActive(true);
    }

    public void HideBanner(SimulatedBannerAd ad)
    {
        if (banner != ad) return;
        banner = null;
        if (Banner.Alive()) Banner.SetActive(false);
    }

    public void OpenInspector(SimulatedAdsSdk sdk, Action closed)
    {
        inspected = sdk;
        inspectorClosed = closed;
        if (Inspector.Alive()) Inspector.SetActive(true);
        Refresh();
    }

    private (GameObject? Page, AdCard? Card) PageOf(AdKind kind) => kind switch
    {
        AdKind.Rewarded => (Rewarded, RewardedCard),
        AdKind.AppOpen => (AppOpenPage, AppOpenCard),
        _ => (Interstitial, InterstitialCard),
    };

    // ---- buttons -----------------------------------------------------------------------------------

    /// <summary>The close of the ad on screen: offered from the start of a rewarded video (unpaid before its end), after the countdown otherwise.</summary>
    public void CloseAd() => showing?.RequestClose();

    /// <summary>The ad's own button: a simulated ad leads nowhere.</summary>
    public void AdButton() => Log.Info($"ads: the player tapped {(showing != null ? Game(showing.Creative).Name : banner != null ? Game(banner.Creative).Name : "an ad")}; a simulated ad opens nothing");

    public void CloseInspector()
    {
        var closed = inspectorClosed;
        inspectorClosed = null;
        inspected = null;
        if (Inspector.Alive()) Inspector.SetActive(false);
        closed?.Invoke();
    }

    int IBackKeyHandler.BackKeyOrder => BackKey.ExitConfirmationOrder + 100;

    /// <summary>Over everything: the back key closes the ad once its close is offered (and does nothing else while
    /// it is on screen), then the inspector.</summary>
    bool IBackKeyHandler.OnBackKey()
    {
        if (showing != null)
        {
            if (showing.CanClose) showing.RequestClose();
            return true;
        }
        if (InspectorOpen)
        {
            CloseInspector();
            return true;
        }
        return false;
    }

    // ---- drawing the state --------------------------------------------------------------------------

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (showing is { } ad)
        {
            switch (ad.Kind)
            {
                case AdKind.Rewarded: RefreshRewarded(ad); break;
                case AdKind.AppOpen: RefreshAppOpen(ad); break;
                default: RefreshInterstitial(ad); break;
            }
        }
        if (inspected != null && InspectorLines.Alive()) InspectorLines.Text = string.Join("\n", inspected.InspectorLines());
    }

    private static int WholeSeconds(float seconds) => (int)MathF.Ceiling(seconds - 1e-4f);

    // the texts change once a second: made again only then, not every frame
    private static void Say(UIText? text, string format, int seconds, ref int shown)
    {
        if (!text.Alive() || shown == seconds) return;
        shown = seconds;
        text.Text = string.Format(CultureInfo.InvariantCulture, format, seconds);
    }

    [NotCloned] private int countdownShown = -1, rewardShown = -1, waitShown = -1;

    private void RefreshInterstitial(SimulatedShowing ad)
    {
        bool canClose = ad.CanClose;
        Shown(Countdown, !canClose);
        Shown(InterstitialClose, canClose);
        Say(CountdownSeconds, "{0}", WholeSeconds(ad.SecondsLeft), ref countdownShown);
        if (CountdownRing.Alive()) CountdownRing.FillAmount = ad.Duration <= 0f ? 0f : ad.SecondsLeft / ad.Duration;
    }

    private void RefreshRewarded(SimulatedShowing ad)
    {
        if (Progress.Alive()) Progress.FillAmount = ad.Progress;
        if (ad.RewardEarned) Say(RewardStatus, "Reward earned!", -2, ref rewardShown);
        else Say(RewardStatus, "Reward in {0} s", WholeSeconds(ad.SecondsLeft), ref rewardShown);
        Shown(RewardEarned, ad.RewardEarned);
        if (RewardedCloseLabel.Alive()) RewardedCloseLabel.Text = ad.RewardEarned ? "Close" : "Skip, no reward";
        float t = ad.Elapsed;
        for (int i = 0; i < Movers.Length && i < moverHomes.Length; i++)
        {
            if (!Movers[i].Alive()) continue;
            // each shape swings on its own slow loop, so the "video" keeps moving however long it runs
            float a = t * (1.1f + 0.35f * i) + i * 2.1f;
            Movers[i].AnchoredPosition = moverHomes[i] + new Vector2(MathF.Sin(a) * 150f, MathF.Cos(a * 0.8f) * 80f);
        }
    }

    private void RefreshAppOpen(SimulatedShowing ad)
    {
        bool canClose = ad.CanClose;
        Shown(ContinueButton, canClose);
        if (ContinueWait.Alive())
        {
            ContinueWait.GameObject.SetActive(!canClose);
            Say(ContinueWait, "The game starts in {0}", WholeSeconds(ad.SecondsLeft), ref waitShown);
        }
    }

    private static void Shown(GameObject? part, bool shown)
    {
        if (part.Alive() && part.ActiveSelf != shown) part.SetActive(shown);
    }
}
