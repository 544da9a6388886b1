/*
 * Checks what the share popup, the social bar, the single page buttons and the like button open,
 * remember and pay. Results are read from three places: the device's list of calls for links, the
 * preferences for visited pages and the stored turn, and the coin balance. The bar tests set the
 * stored turn and then call ShowSocialBtns, which picks a page and moves the turn on; tapping the
 * page hands the bar to the next one. The single-button tests build their own button with
 * PageButton and tap it through the session.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game.Tests.popups;

/// <summary>
/// Sharing the game and following the maker's pages from the shipped menu: the share popup with its late close
/// button, the social bar that shows one page not yet visited at a time, the single page buttons and the like
/// button. Links open in the browser through the device; the coins a button names are paid on the first visit only.
/// </summary>
public class ShareAndSocialTests : IDisposable
{
    /// <summary>
    /// Starting from no coins lets each balance below be read directly as the sum of what was paid.
    /// </summary>
    private readonly PopupKit kit = new(p => p.SetInt("STORECOINS", 0));

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Written as the device records it, with "open " before the address; the entries of Links lack
    /// that prefix, so tests using them add it.
    /// </summary>
    private const string ShareLink = "open https://sluice.example/play";

    /// <summary>
    /// Pages, UsedKeys and Links are parallel: index 2 is the "News" button, the "TwitterUsed" key
    /// and the third link. The numbers in Turns are indexes into the same order, so a change to one
    /// array must be made in all of them.
    /// </summary>
    private static readonly string[] Pages = { "Friends", "Videos", "News", "Photos" };
    private static readonly string[] UsedKeys = { "FacebookUsed", "YoutubeUsed", "TwitterUsed", "InstagramUsed" };
    private static readonly string[] Links =
    {
        "https://sluice.example/social/friends", "https://sluice.example/social/video",
        "https://sluice.example/social/micro", "https://sluice.example/social/photos",
    };

    private SocialBtnsController Bar => SocialBtnsController.instance.ShouldNotBeNull();

    private string ShownPage() => Bar.Shown?.Name ?? "none";

    private GameObject BarButton(string page) => Bar.GameObject.Transform.Find(page)?.GameObject ?? throw new InvalidOperationException($"no {page} on the bar");

    // ---- share popup -----------------------------------------------------------------------------------------

    [Fact]
    public void The_share_popups_close_button_turns_up_only_after_two_and_a_half_seconds()
    {
        kit.Ads.ShowSharePopUp();
        var close = kit.Popup("SharePopup/Panel/CloseButton");
        // At 2.3 seconds the button is still close to zero size, and 0.8 seconds later, at 3.1, it
        // has to take a tap. The margin after two and a half seconds leaves room for it to grow.
        kit.Host.Seconds(2.3);
        close.Transform.LocalScale.X.ShouldBeLessThan(0.01f, "there, but too small to see");
        // The tap goes through the session and not through kit.Tap, which would first insist that
        // the button is on screen.
        kit.Session.Tap(close);
        kit.Shown("SharePopup").ShouldBeTrue("a tap where it will be does nothing yet");
        kit.Host.Seconds(0.8);
        kit.Tap("SharePopup/Panel/CloseButton");
        kit.Shown("SharePopup").ShouldBeFalse();
        kit.Device.Calls.ShouldBeEmpty();
    }

    [Fact]
    public void Sharing_opens_the_games_link_and_pays_the_named_coins_the_first_time()
    {
        kit.Ads.ShareCoins = 150;
        kit.Ads.ShareDesc = "Pass it on!";
        kit.Ads.ShowSharePopUp();
        kit.Text("SharePopup/Panel/Message").ShouldBe("Pass it on!");
        kit.Host.Seconds(0.5);
        kit.Tap("SharePopup/Panel/ShareButton");
        kit.Shown("SharePopup").ShouldBeFalse();
        kit.Device.Calls.ShouldBe(new[] { ShareLink });
        kit.Prefs.GetString("IsFBShared").ShouldBe("true");
        kit.Coins.ShouldBe(150);
        // The coins popup follows the payment by about two seconds, so the balance is checked
        // before this wait and the texts after it.
        kit.Host.Seconds(2.1);
        kit.Text("CoinsClaim/Panel/Thanks").ShouldBe("Thank you for Sharing!");
        kit.Text("CoinsClaim/Panel/Reward").ShouldBe("Your reward 150 Coins");
        kit.Back();

        kit.Session.Tap("MenuScreens/MainMenu/ShareButton");
        kit.Shown("SharePopup").ShouldBeTrue("the menu's share button opens it");
        kit.Host.Seconds(0.5);
        kit.Tap("SharePopup/Panel/ShareButton");
        kit.Host.Seconds(2.5);
        // The link opens on each share, while coins and the coins popup belong to the first one:
        // two calls, still 150 coins.
        kit.Device.Calls.Count(c => c == ShareLink).ShouldBe(2);
        kit.Coins.ShouldBe(150, "a second share pays nothing");
        kit.Shown("CoinsClaim").ShouldBeFalse();
    }

    // ---- social bar ------------------------------------------------------------------------------------------

    public static TheoryData<string, int, int[], string, int> Turns => new()
    {
        // case, stored turn, pages visited, button shown, stored turn afterwards
        { "the first page", 0, new int[0], "Friends", 1 },
        { "a turn past the last page wraps to the first", 4, new int[0], "Friends", 1 },
        { "the third page", 2, new int[0], "News", 3 },
        { "a visited page is passed over", 1, new[] { 1 }, "News", 3 },
        { "only the news page left, from the first turn", 0, new[] { 0, 1, 3 }, "News", 3 },
        { "only the news page left, from the last turn", 3, new[] { 0, 1, 3 }, "News", 3 },
        { "a damaged turn starts from the first page", -7, new int[0], "Friends", 1 },
        { "every page visited", 2, new[] { 0, 1, 2, 3 }, "none", 2 },
    };

    /// <summary>
    /// The search starts at the stored turn, passes over visited pages, wraps past the last one,
    /// and stores the index after the page it shows. From turn 3 with pages 0, 1 and 3 visited it
    /// passes 3, 0 and 1, shows page 2 and stores 3. A turn outside the pages, such as 4 or -7,
    /// starts at page 0. With nothing left to show, the turn stays as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Turns))]
    public void The_bar_shows_the_first_page_not_yet_visited_from_the_stored_turn(string name, int turn, int[] visited, string shown, int after)
    {
        kit.Prefs.SetInt("ScocialBtnType", turn);
        for (int i = 0; i < 4; i++) kit.Prefs.SetString(UsedKeys[i], visited.Contains(i) ? "true" : "false");
        kit.Ads.ShowSocialBtns();
        ShownPage().ShouldBe(shown, name);
        // Counts the active buttons themselves, because Bar.Shown alone would not reveal a second
        // button left on.
        Pages.Count(p => BarButton(p).ActiveSelf).ShouldBe(shown == "none" ? 0 : 1, name);
        kit.Prefs.GetInt("ScocialBtnType").ShouldBe(after, name);
    }

    [Fact]
    public void Each_page_opens_in_the_browser_pays_once_and_hands_the_bar_to_the_next_until_none_is_left()
    {
        // Starting at turn 0 with no page visited makes the loop index match the page shown in
        // each round.
        kit.Prefs.SetInt("ScocialBtnType", 0);
        kit.Ads.ShowSocialBtns();
        for (int page = 0; page < 4; page++)
        {
            ShownPage().ShouldBe(Pages[page]);
            BarButton(Pages[page]).Transform.Find("Coins/Amount")!.GameObject.GetComponent<UIText>()!.Text.ShouldBe("200");
            kit.Session.Tap(BarButton(Pages[page]));
            kit.Device.Calls[^1].ShouldBe("open " + Links[page]);
            kit.Prefs.GetString(UsedKeys[page]).ShouldBe("true");
            // The balance grows by 200 a page, so it must read 200, 400, 600 and 800 in turn, and
            // a page paid twice shows at once.
            kit.Coins.ShouldBe(200 * (page + 1));
            kit.Host.Seconds(2.1);
            kit.Text("CoinsClaim/Panel/Reward").ShouldBe("Your reward 200 Coins");
            kit.Back();
        }
        ShownPage().ShouldBe("none");
        // Hiding and showing the bar makes it choose again, which proves that the visits were
        // stored and that the empty bar was not just left over from the last tap.
        kit.Ads.HideSocialBtns();
        kit.Ads.ShowSocialBtns();
        ShownPage().ShouldBe("none", "every page has been visited");
        kit.Coins.ShouldBe(800);
    }

    [Fact]
    public void A_page_whose_link_is_not_set_opens_nothing_pays_nothing_and_keeps_its_turn()
    {
        GameSettings.Current.Links.Youtube = "";
        kit.Prefs.SetInt("ScocialBtnType", 1);
        kit.Ads.ShowSocialBtns();
        ShownPage().ShouldBe("Videos");
        kit.Session.Tap(BarButton("Videos"));
        kit.Device.Calls.ShouldBeEmpty();
        kit.Coins.ShouldBe(0);
        kit.Prefs.GetString("YoutubeUsed", "false").ShouldBe("false");
        ShownPage().ShouldBe("News", "the turn moves on");
        // Two calls are needed to come round: from turn 0 the first shows Friends and stores 1,
        // and the second then reaches Videos, which is still not marked as visited.
        kit.Prefs.SetInt("ScocialBtnType", 0);
        kit.Ads.ShowSocialBtns();
        kit.Ads.ShowSocialBtns();
        ShownPage().ShouldBe("Videos", "a page not visited comes round again");
    }

    // ---- single page buttons and the like button -----------------------------------------------------------

    /// <summary>A button of some screen carrying <typeparamref name="T"/>: a square at the lower left, over the menu.</summary>
    private static (UIButton Button, T Handler) PageButton<T>() where T : Component, new()
    {
        // The canvas gets a sort order of 50 to put the button over the menu, so that a tap at its
        // place reaches it.
        var canvas = new GameObject("PageButtons").AddComponent<Canvas>();
        canvas.SortOrder = 50;
        var go = new GameObject(typeof(T).Name);
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<RectTransform>().AnchorTo(UIAnchor.BottomLeft, new Vector2(200, 200), new Vector2(100, 100));
        go.AddComponent<UIImage>();
        var button = go.AddComponent<UIButton>();
        return (button, go.AddComponent<T>());
    }

    public static TheoryData<string, string, string> SingleButtons => new()
    {
        // handler, the link it opens, the key that remembers it
        { nameof(FBLikeHandler), Links[0], UsedKeys[0] },
        { nameof(YoutubeSubscribeHandler), Links[1], UsedKeys[1] },
        { nameof(TwitterFollowHandler), Links[2], UsedKeys[2] },
        { nameof(InstagramFollowHandler), Links[3], UsedKeys[3] },
        { nameof(FBShareHandler), "https://sluice.example/play", "IsFBShared" },
    };

    /// <summary>
    /// Both presses must open the link, but only the first pays: 250 coins after two taps, not 500.
    /// The key has to read "true" afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(SingleButtons))]
    public void A_single_page_button_opens_its_page_and_pays_its_coins_on_the_first_press(string handler, string link, string key)
    {
        // The test data can only carry the handler's name, while PageButton needs the type at
        // compile time, so the switch maps one to the other. The share handler takes the default
        // arm, where any unknown name would end up too.
        var (button, action) = handler switch
        {
            nameof(FBLikeHandler) => Made(PageButton<FBLikeHandler>()),
            nameof(YoutubeSubscribeHandler) => Made(PageButton<YoutubeSubscribeHandler>()),
            nameof(TwitterFollowHandler) => Made(PageButton<TwitterFollowHandler>()),
            nameof(InstagramFollowHandler) => Made(PageButton<InstagramFollowHandler>()),
            _ => Made(PageButton<FBShareHandler>()),
        };
        action.RewardCoins = 250;
        kit.Session.Tap(button.GameObject);
        kit.Session.Tap(button.GameObject);
        kit.Device.Calls.ShouldBe(new List<string> { "open " + link, "open " + link }, handler);
        kit.Prefs.GetString(key).ShouldBe("true", handler);
        kit.Coins.ShouldBe(250, handler);
    }

    /// <summary>
    /// Turns the handler into its base type, so that all arms of the switch share one tuple type
    /// and RewardCoins can be set without knowing the concrete handler.
    /// </summary>
    private static (UIButton, SocialActionButton) Made<T>((UIButton Button, T Handler) made) where T : SocialActionButton => (made.Button, made.Handler);

    [Fact]
    public void The_like_button_remembers_the_first_like_only_and_shares_the_link()
    {
        var (button, like) = PageButton<FBLikeNewHandler>();
        // The press reaches LikeBtnClick through a binding that names the target object and the
        // method, so the test adds that binding itself.
        button.Bindings.Add(new ButtonBinding { Target = button.GameObject, Method = nameof(FBLikeNewHandler.LikeBtnClick) });
        kit.Session.Tap(button.GameObject);
        kit.Prefs.GetInt("FBlikeEvent").ShouldBe(1);
        // The 7 is a marker: had the second press written the key again, the value would no longer
        // be 7.
        kit.Prefs.SetInt("FBlikeEvent", 7);
        kit.Session.Tap(button.GameObject);
        kit.Prefs.GetInt("FBlikeEvent").ShouldBe(7, "written on the first like only");
        kit.Device.Calls.ShouldBe(new[] { ShareLink, ShareLink });
        kit.Coins.ShouldBe(0);
        like.ShouldNotBeNull();
    }
}
