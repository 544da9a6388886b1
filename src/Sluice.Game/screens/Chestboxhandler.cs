using System.Collections;
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Animation;
using Sluice.Engine.Audio;
using Sluice.Engine.Tweening;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The chest-box bonus the level complete page opens with three keys: a row of closed chests, each press
/// spending a key to open one and pay the coin prize in it, which flies into the coin counter. When the keys
/// are spent the page offers a rewarded video that brings three keys back and closes every chest again.
/// </summary>
public sealed class Chestboxhandler : Component, IBackKeyHandler
{
    private static Chestboxhandler? instance { get => GameRun.Current.Chestboxhandler; set => GameRun.Current.Chestboxhandler = value; }
    public static Chestboxhandler? Instance => instance;

    public const int MaxKeys = IngameUIhandler.MaxKeys;

    /// <summary>Seconds from the press to the prize showing in the chest.</summary>
    public const float RevealDelay = 0.3f;

    /// <summary>Seconds from the press to the coins setting off.</summary>
    public const float BurstDelay = 0.4f;

    public const int BurstCoins = 15;

    /// <summary>Seconds after the latest burst at which its coins are cleared away.</summary>
    public const float BurstCleanUp = 2f;

    /// <summary>
    /// Canvas pixels in one unit of the burst's layout: the scatter around the chest, the dip at the start of the
    /// flight and the flight time (a quarter of a second per unit of distance) are measured in these.
    /// </summary>
    public const float Unit = 160f;

    private static readonly int[] RewardScore =
        { 200, 250, 350, 450, 250, 500, 200, 350, 450, 650, 400, 320, 450, 550, 300, 250, 450, 550, 375, 250, 400, 500, 600 };

    /// <summary>What a chest may hold: one entry is drawn at random, so the values listed twice or more come up
    /// most (250 and 450, four times each).</summary>
    public static IReadOnlyList<int> Prizes { get; } = Array.AsReadOnly(RewardScore);

    /// <summary>The chests; each carries a button, an animator with the triggers "Open" and "idle", and as its
    /// second child the prize picture, whose first child is the prize text. A chest's name carries its number
    /// from its fifth character on ("Box_3").</summary>
    public List<GameObject> AllBoxes = new();

    /// <summary>Key icons: icon k is hidden when k keys are left.</summary>
    public List<GameObject> AllKEYS = new();

    /// <summary>Where the opening effect and the coins of chest n start: entry n − 1.</summary>
    public List<Transform> EffectPois = new();

    /// <summary>The refill offer, shown once the keys are spent.</summary>
    public GameObject? WatchVideo;

    public GameObject? StartEffect;

    /// <summary>The flying coin that is copied for each burst (an image and its own sound); its copies fly under its parent.</summary>
    public GameObject? coinRef;

    /// <summary>Where the coins fly: the coin counter.</summary>
    public GameObject? destinatioPoint;

    /// <summary>The total won on this page.</summary>
    public UIText? TopPrize;

    public UIText? Availablecoinstext;

    /// <summary>The tick each flying coin plays on its own sound source; silent coins without it.</summary>
    public AudioClip? CoinSound;

    /// <summary>Draws the prizes; a seeded one makes the draws repeatable.</summary>
    public Random Dice { get; set; } = new();

    /// <summary>Everything won in chests while this scene lives (refills included).</summary>
    public int TopPrizeTotal { get; private set; }

    /// <summary>The answer the refill offer waits for from the orchestrator: true once a video was watched.</summary>
    public RewardVideoCallback RefillAnswer => OnRefillVideo;

    private GameObject? currentPrizeImage;
    private readonly List<GameObject> CoinsList = new();
    private float TimeToTravel;
    private bool videoWatched;

    // chests opened since the last reset, so one chest never pays twice
    private readonly HashSet<GameObject> opened = new();

    // prizes paid but not yet shown, oldest first: two chests pressed within the reveal delay each show their own
    private readonly Queue<(GameObject Box, int Prize)> reveals = new();

    protected override void OnCreate()
    {
        instance = this;
        GameObject.SetActive(false);
        Checkavailablecoins();
        TopPrizeTotal = 0;
    }

    internal static void ForgetInstance() => instance = null;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable() => BackKey.Register(this);

    protected override void OnDisable() => BackKey.Unregister(this);

    // over the level complete page it was opened from
    int IBackKeyHandler.BackKeyOrder => BackKey.GamePageOrder + 10;

    bool IBackKeyHandler.OnBackKey()
    {
        Close();
        return true;
    }

    public bool IsOpen => GameObject.ActiveInHierarchy;

    private static int Keys => Prefs.GetInt(StoreManager.KEYS, 0);

    public void Open()
    {
        GameObject.SetActive(true);
        ResetBoxes();
        Checkavailablecoins();
        if (TopPrize.Alive()) TopPrize.Text = "$" + TopPrizeTotal;
    }

    /// <summary>Back to the level complete page, whose key bar and balance show what is left.</summary>
    public void Close()
    {
        GameObject.SetActive(false);
        var page = Levelcompletehandler.Instance;
        if (!page.Alive()) return;
        page.Checkchestboxstatus();
        page.Checkavailablecoins();
    }

    protected override void OnUpdate()
    {
        if (!videoWatched) return;
        videoWatched = false;
        ResetBoxes();
        ShowKeysOnHud();
    }

    // the HUD's key tray stays in sight, dimmed, behind the pages: it shows the keys as they are now
    private static void ShowKeysOnHud()
    {
        var hud = IngameUIhandler.Instance;
        if (!hud.Alive()) return;
        hud.Keycount = Keys;
        hud.Showkeys();
    }

    // ---- a press -----------------------------------------------------------------------------------

    /// <summary>A chest's button: spends a key, opens the chest, pays its prize and sends the coins flying.</summary>
    public void Chestboxpressedfunc(GameObject box)
    {
        int keys = Keys;
        if (keys <= 0 || !IsOpen) return;
        if (!box.Alive() || !opened.Add(box)) return;

        var anim = box.GetComponent<Animator>();
        if (anim != null) anim.SetTrigger("Open");
        var button = box.GetComponent<UIButton>();
        if (button != null) button.Interactable = false;
        currentPrizeImage = box.Transform.ChildCount > 1 ? box.Transform.GetChild(1).GameObject : null;

        // The key and the prize it buys are one change of the store: a game closed before the prize shows has
        // paid it, and never spends a key for nothing.
        int prize = Draw(Dice);
        keys--;
        Prefs.Batch(() =>
        {
            Prefs.SetInt(StoreManager.KEYS, keys);
            StoreManager.ADDCOINS(prize);
        });
        reveals.Enqueue((box, prize));

        if (keys <= 0 && WatchVideo.Alive()) WatchVideo.SetActive(true);
        if (keys >= 0 && keys < AllKEYS.Count && AllKEYS[keys].Alive()) AllKEYS[keys].SetActive(false);
        ShowKeysOnHud();

        var from = EffectPosition(box);
        if (StartEffect.Alive())
        {
            StartEffect.SetActive(false);
            StartEffect.Transform.Position = from;
            StartEffect.SetActive(true);
        }
        RunSequence(ShowCoinAnimEffect(from));
        Schedule(nameof(EnableClickedBox), RevealDelay);
    }

    /// <summary>One draw from the prize table, every entry alike.</summary>
    public static int Draw(Random dice) => RewardScore[dice.Next(RewardScore.Length)];

    private Vector3 EffectPosition(GameObject box)
    {
        var name = box.Name;
        if (name.Length > 4 && int.TryParse(name.AsSpan(4), out int n) && n >= 1 && n <= EffectPois.Count && EffectPois[n - 1].Alive())
            return EffectPois[n - 1].Position;
        Log.Warning($"Chest '{name}' has no effect position of its own; its coins start from the chest");
        return box.Transform.Position;
    }

    /// <summary>Shows the prize of the oldest chest still closed over its prize.</summary>
    public void EnableClickedBox()
    {
        if (reveals.Count == 0) return;
        var (box, prize) = reveals.Dequeue();
        var image = box.Alive() && box.Transform.ChildCount > 1 ? box.Transform.GetChild(1).GameObject : currentPrizeImage;
        if (image.Alive())
        {
            image.SetActive(true);
            var text = image.Transform.ChildCount > 0 ? image.Transform.GetChild(0).GameObject.GetComponent<UIText>() : null;
            if (text != null) text.Text = "$" + prize;
        }
        TopPrizeTotal += prize;
        if (TopPrize.Alive()) TopPrize.Text = "$" + TopPrizeTotal;
        Checkavailablecoins();
    }

    // ---- the coins -----------------------------------------------------------------------------------

    /// <summary>Fifteen coins burst from the chest and fly along a curve into the coin counter, which counts up.</summary>
    public IEnumerator ShowCoinAnimEffect(Vector3 from)
    {
        yield return Wait.Seconds(BurstDelay);
        CoinsList.Clear();
        if (coinRef.Alive() && destinatioPoint.Alive())
        {
            var parent = coinRef.Transform.Parent;
            var to = destinatioPoint.Transform.Position;
            bool quiet = Settingspagehandler.GetSound();
            for (int k = 0; k < BurstCoins; k++)
            {
                var start = from + new Vector3(Uniform(-1f, 0.75f), Uniform(-0.75f, 1f), 0f) * Unit;
                var coin = GameObject.Instantiate(coinRef, start, 0f, parent);
                coin.SetActive(true);
                CoinsList.Add(coin);
                coin.Transform.LocalScale = Vector3.One;
                TimeToTravel = Vector3.Distance(coin.Transform.Position, to) / Unit * 0.05f;
                var path = Path(coin.Transform.Position, to, true);
                // a coin a newer burst took out of the list still leaves once it has arrived
                var flying = coin;
                Tween.MovePath(coin, path.AsSpan(1), TimeToTravel * 5f, PathMode.Smooth).SetEase(Ease.Linear)
                    .OnComplete(() => GameObject.Destroy(flying));
                Tick(coin, quiet, k * 0.05f + 0.7f);
            }
        }
        Cancel(nameof(AfterTweenEnd));
        Schedule(nameof(AfterTweenEnd), BurstCleanUp);
        var counter = UpdateMyCoins.Obj;
        if (counter.Alive()) counter.UpdateCoinsWithTween(StoreManager.GET_COINS());
    }

    /// <summary>
    /// The flight of a coin: from <paramref name="a"/> through a middle point to <paramref name="b"/>. A coin
    /// flying up first dips by up to one and a half units near its start. <paramref name="burst"/> lays the
    /// middle point close to the start; without it the middle is halfway. The depth is the coin's own: the
    /// canvas draws the coins over the page by their place in it.
    /// </summary>
    private static Vector3[] Path(Vector3 a, Vector3 b, bool burst)
    {
        float d = burst ? 12f : 2f;
        var middle = new Vector3(
            a.X + (b.X - a.X) / d,
            a.Y - Math.Clamp((b.Y - a.Y) / Unit / d, 0f, 1.5f) * Unit,
            a.Z);
        return new[] { a, middle, b with { Z = a.Z } };
    }

    /// <summary>Clears away the coins of the latest burst.</summary>
    public void AfterTweenEnd()
    {
        foreach (var coin in CoinsList)
            if (coin.Alive()) GameObject.Destroy(coin);
        CoinsList.Clear();
    }

    /// <summary>Ten coins that swell up in a cloud around the chest, then swoop into the counter and fade.</summary>
    public void CollectCoinAnimation(GameObject box)
    {
        if (!coinRef.Alive() || !destinatioPoint.Alive() || !box.Alive()) return;
        var parent = coinRef.Transform.Parent;
        var at = box.Transform.Position;
        bool quiet = Settingspagehandler.GetSound();
        for (int k = 0; k < 10; k++)
        {
            var coin = GameObject.Instantiate(coinRef, parent);
            coin.SetActive(true);
            var u = InsideUnitCircle();
            coin.Transform.Position = new Vector3(at.X + 5f * u.X * Unit, at.Y + 5f * u.Y * Unit, 2f * at.Z + 10f);
            coin.Transform.LocalScale = Vector3.Zero;
            Tween.Scale(coin, Vector3.One, Uniform(0.25f, 0.6f));
            Tween.Move(coin, destinatioPoint.Transform.Position, 1f).SetDelay(Uniform(0.4f, 0.8f) + 0.1f).SetEase(Ease.InBack);
            if (coin.GetComponent<UIImage>() is { } image) Tween.Fade(image, 0f, 1f).SetDelay(1f);
            GameObject.Destroy(coin, 2.5f);
            Tick(coin, quiet, k * 0.12f + 1.2f);
        }
    }

    private void Tick(GameObject coin, bool quiet, float delay)
    {
        if (quiet || coin.GetComponent<AudioSource>() is not { } voice) return;
        if (CoinSound != null) voice.Clip = CoinSound;
        if (voice.Clip != null) voice.PlayDelayed(delay);
    }

    private float Uniform(float min, float max) => min + (float)Dice.NextDouble() * (max - min);

    private Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Uniform(-1f, 1f), Uniform(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    // ---- keys and the refill -------------------------------------------------------------------------

    /// <summary>The refill offer: a watched video brings the keys back to three and closes every chest.</summary>
    public void Get3xkeysbuttonfunc()
    {
        videoWatched = false;
        AdCalls.RewardedVideo(RefillAnswer);
    }

    private void OnRefillVideo(bool isRewarded)
    {
        if (!isRewarded) return;
        // The keys are the reward and are stored at once: a page closed while the video played (it is only drawn
        // again on a frame when it is open) would otherwise keep a watched video's keys from the player.
        Prefs.SetInt(StoreManager.KEYS, MaxKeys);
        videoWatched = true;
        if (!IsDestroyed && !GameObject.ActiveInHierarchy) ShowKeysOnHud();
    }

    /// <summary>Every chest closed and ready, a key icon for every key held, the refill offer away.</summary>
    public void ResetBoxes()
    {
        // prizes paid but not shown yet count toward the total; their chests close with the rest
        Cancel(nameof(EnableClickedBox));
        while (reveals.Count > 0) TopPrizeTotal += reveals.Dequeue().Prize;
        opened.Clear();

        foreach (var box in AllBoxes)
        {
            if (!box.Alive()) continue;
            if (box.GetComponent<UIButton>() is { } button) button.Interactable = true;
            if (box.GetComponent<Animator>() is { } anim) anim.SetTrigger("idle");
            if (box.Transform.ChildCount > 1) box.Transform.GetChild(1).GameObject.SetActive(false);
            if (box.GetComponent<UIImage>() is { } image) image.Enabled = true;
        }
        int keys = Keys;
        for (int k = 0; k < AllKEYS.Count; k++)
            if (AllKEYS[k].Alive()) AllKEYS[k].SetActive(k < keys);
        if (WatchVideo.Alive()) WatchVideo.SetActive(keys <= 0);
        if (TopPrize.Alive()) TopPrize.Text = "$" + TopPrizeTotal;
    }

    public void Checkavailablecoins()
    {
        if (Availablecoinstext.Alive()) Availablecoinstext.Text = StoreManager.GET_COINS().ToString();
    }
}
