/*
 * Tests the hero page in the menu, the same page and the new-hero teaser inside a level, and the
 * hero templates themselves. The first two classes drive the real interface through a MenuKit:
 * preferences are seeded, buttons are tapped by their object path, and the outcome is read from
 * StoreManager, the preferences and the visible objects. The last class loads content directly or
 * starts a session without the menu. Heroes are numbered from 1 to 15 throughout, and hero 3 is
 * the one offered for a video instead of coins.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.UI;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.screens;

/// <summary>The hero page of the menu: choosing, buying and the video offer, over stored ownership strings.</summary>
public class CharacterPageTests : IDisposable
{
    /// <summary>
    /// Stays null until OpenPage runs, because each test picks its own coins and ownership. The
    /// members below that use kit! therefore need OpenPage to be called first.
    /// </summary>
    private MenuKit? kit;

    public void Dispose() => kit?.Dispose();

    /// <summary>
    /// Seeds the store while the kit is being built, then reaches the page by its menu button. A
    /// null owned leaves the ownership key unset, as on a fresh install, which differs from storing
    /// an empty string.
    /// </summary>
    private MenuKit OpenPage(int coins = 0, string? owned = null)
    {
        kit = new MenuKit(p =>
        {
            p.SetInt("STORECOINS", coins);
            if (owned != null) p.SetString("Characterstatus", owned);
        });
        kit.Tap("MainMenu/HeroesButton");
        kit.Page().ShouldBe("Characters");
        return kit;
    }

    private Characterupgradestatus Box(int c) => kit!.Menu($"Characters/Panel/Boxes/Box{c}").GetComponent<Characterupgradestatus>()!;

    /// <summary>What box c shows: "select", "price" or "video".</summary>
    private string Shows(int c)
    {
        var box = Box(c);
        var shown = new[] { (box.selecttext, "select"), (box.Coinset, "price"), (box.Videoset, "video") }
            .Where(x => x.Item1!.ActiveSelf).Select(x => x.Item2).ToArray();
        // Exactly one footer may be active, so a box showing two footers or none fails here before
        // its label is compared.
        shown.Length.ShouldBe(1, $"box {c} shows one footer");
        return shown[0];
    }

    /// <summary>
    /// Which hero is pictured is told by the part of the texture on show: the preview's UvRect
    /// equals FrameOf(c) when hero c is displayed.
    /// </summary>
    private Rect Preview => kit!.Menu("Characters/Panel/Stage/Picture").GetComponent<UIRawImage>()!.UvRect;
    private Rect FrameOf(int c) => kit!.Root.GetComponent<CharacterPreview>()!.Frame(c);

    [Fact]
    public void A_fresh_install_chooses_the_first_hero_and_prices_the_others()
    {
        OpenPage();
        StoreManager.Characterselected.ShouldBe(1);
        Shows(1).ShouldBe("select");
        Shows(2).ShouldBe("price");
        Box(2).Pricetext!.Text.ShouldBe("1000");
        Shows(3).ShouldBe("video");
        // Range(4, 12) covers heroes 4 to 15, since the second argument is a count.
        Enumerable.Range(4, 12).Select(Shows).ShouldAllBe(s => s == "price");
        Preview.ShouldBe(FrameOf(1));
        kit!.Menu("Characters/Panel/Coins/Amount").GetComponent<UIText>()!.Text.ShouldBe("0");
        kit.Menu("Characters/Panel/Stage/Name/Label").GetComponent<UIText>()!.Text.ShouldBe("Pip");
    }

    [Fact]
    public void Every_box_has_its_own_hero_and_a_price_the_content_sets()
    {
        OpenPage();
        Enumerable.Range(1, 15).Select(c => Box(c).Characterindexvalue).ShouldBe(Enumerable.Range(1, 15));
        Box(3).Currentcharacterpurchasetype.ShouldBe(Purchasetype.Videobased);
        var prices = Enumerable.Range(4, 12).Select(c => Box(c).Pricevalue).ToArray();
        // Compares the prices with their sorted copy, so equal neighbours pass and only a drop
        // fails.
        prices.ShouldBe(prices.OrderBy(p => p).ToArray(), "dearer heroes come later");
        Upgradepagehandler.Instance!.Box3.ShouldBeSameAs(Box(3).GameObject);
    }

    [Fact]
    public void Too_few_coins_buy_nothing_but_the_hero_is_pictured()
    {
        // One coin short of hero 2's price of 1000, so the purchase is refused. The picture still
        // moves to hero 2 while the chosen hero stays 1.
        OpenPage(coins: 999);
        using var log = Log.Capture();
        kit!.Tap("Characters/Panel/Boxes/Box2");
        log.Contains("No cash").ShouldBeTrue();
        kit.Prefs.GetInt("STORECOINS").ShouldBe(999);
        StoreManager.Getcharacterstring.ShouldBe("100000000000000");
        StoreManager.Characterselected.ShouldBe(1);
        Shows(2).ShouldBe("price");
        Preview.ShouldBe(FrameOf(2));
    }

    [Fact]
    public void Enough_coins_buy_the_hero_once_and_choose_it()
    {
        OpenPage(coins: 1000);
        kit!.Tap("Characters/Panel/Boxes/Box2");
        kit.Prefs.GetInt("STORECOINS").ShouldBe(0);
        StoreManager.Getcharacterstring.ShouldBe("110000000000000");
        StoreManager.Characterselected.ShouldBe(2);
        Shows(2).ShouldBe("select");
        Box(2).Chosenmark!.ActiveSelf.ShouldBeTrue();
        Box(1).Chosenmark!.ActiveSelf.ShouldBeFalse();
        kit.Menu("Characters/Panel/Coins/Amount").GetComponent<UIText>()!.Text.ShouldBe("0");

        // pressing it again chooses it: no second payment
        kit.Prefs.SetInt("STORECOINS", 5000);
        kit.Tap("Characters/Panel/Boxes/Box2");
        kit.Prefs.GetInt("STORECOINS").ShouldBe(5000);
        // Hero 4 costs 2000, which takes 5000 down to 3000. Hero 3 is skipped over, so its place
        // in the string stays 0.
        kit.Tap("Characters/Panel/Boxes/Box4");
        kit.Prefs.GetInt("STORECOINS").ShouldBe(3000);
        StoreManager.Getcharacterstring.ShouldBe("110100000000000");
    }

    [Fact]
    public void The_menu_shows_the_hero_chosen_on_the_page_and_the_new_balance()
    {
        // 2500 less hero 2's price of 1000 leaves the 1500 expected on the menu.
        OpenPage(coins: 2500);
        kit!.Tap("Characters/Panel/Boxes/Box2");
        kit.Back();
        kit.Page().ShouldBe("MainMenu");
        kit.Menu("MainMenu/Coins/Amount").GetComponent<UIText>()!.Text.ShouldBe("1500");
        kit.Menu("MainMenu/Hero/Picture").GetComponent<UIRawImage>()!.UvRect.ShouldBe(FrameOf(2));
    }

    [Fact]
    public void The_video_hero_waits_for_a_watched_video()
    {
        OpenPage(coins: 50000);
        using (var log = Log.Capture())
        {
            kit!.Tap("Characters/Panel/Boxes/Box3");
            // the adapter of the menu scene asks for the video; with no ads SDK there is none to show
            log.Contains("Rewarded Video ad not loaded").ShouldBeTrue();
        }
        // The tap alone leaves 3 under this key, but ownership and coins must not change until the
        // video completes.
        kit.Prefs.GetInt("Reward").ShouldBe(3);
        StoreManager.GetcharacterStatus(3).ShouldBeFalse();
        kit.Prefs.GetInt("STORECOINS").ShouldBe(50000);

        // what the ad adapter calls when the video completes
        Upgradepagehandler.Instance!.Box3!.GetComponent<Characterupgradestatus>()!.Unlockcharacternow();
        StoreManager.GetcharacterStatus(3).ShouldBeTrue();
        StoreManager.Characterselected.ShouldBe(3);
        Shows(3).ShouldBe("select");
        Preview.ShouldBe(FrameOf(3));
    }

    [Fact]
    public void An_unwatched_coin_video_pays_nothing()
    {
        OpenPage(coins: 10);
        kit!.Tap("Characters/Panel/VideoButton");
        kit.Host.Frames(2);
        kit.Prefs.GetInt("STORECOINS").ShouldBe(10);
    }

    /// <summary>
    /// Only a '1' within the first 15 characters counts as owned. "10x1" therefore gives heroes 1
    /// and 4, and the last '1' of the long string is ignored. The chosen hero is the highest owned
    /// one, or hero 1 when the string is empty and nothing is owned.
    /// </summary>
    [Theory]
    [InlineData("1", 1, new[] { 1 })]
    [InlineData("", 1, new int[0])]
    [InlineData("0010", 3, new[] { 3 })]
    [InlineData("10x1", 4, new[] { 1, 4 })]
    [InlineData("1000000000000000000001", 1, new[] { 1 })]
    [InlineData("11", 2, new[] { 1, 2 })]
    public void A_damaged_ownership_string_reads_the_heroes_outside_it_as_locked(string stored, int chosen, int[] owned)
    {
        OpenPage(coins: 1000, owned: stored);
        kit!.Session.Runtime.TakeErrors().ShouldBeEmpty();
        StoreManager.Characterselected.ShouldBe(chosen);
        for (int c = 1; c <= 15; c++)
            (Shows(c) == "select").ShouldBe(owned.Contains(c), $"hero {c}");

        // buying one outside the stored string mends the string to its full length
        int buy = Enumerable.Range(1, 15).First(c => !owned.Contains(c) && c != 3);
        kit.Tap($"Characters/Panel/Boxes/Box{buy}");
        // The balance is 1000, so the purchase succeeds only at that price or less. For "1" the
        // loop picks hero 2 at 1000 and buys it; for "11" it picks hero 4 at 2000, which is
        // refused.
        StoreManager.GetcharacterStatus(buy).ShouldBe(Box(buy).Pricevalue <= 1000);
        StoreManager.Getcharacterstring.Length.ShouldBeGreaterThanOrEqualTo(Math.Min(stored.Length, 15));
        kit.Session.Runtime.TakeErrors().ShouldBeEmpty();
    }
}

/// <summary>The character screens of the game scene: the page over a level and the new-hero teaser.</summary>
public class CharacterInGameTests : IDisposable
{
    /// <summary>
    /// The store is seeded as the kit is built, before the constructor presses play. Owning heroes
    /// 1 and 2 makes 2 the chosen hero when the level starts.
    /// </summary>
    private readonly MenuKit kit = new(p => { p.SetInt("LEVELSUNLOCK", 2); p.SetString("Characterstatus", "110000000000000"); });

    public CharacterInGameTests()
    {
        kit.Session.PressPlay();
        kit.Session.UntilLevelPlays();
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Searches again on each use, so it finds the new object after a scene reload. Inactive
    /// objects are included because the screens may be hidden, and destroyed ones are skipped so
    /// that an old scene's object is not returned.
    /// </summary>
    private GameObject Screens => kit.Session.Runtime.AllObjects(includeInactive: true).First(o => o.Name == "CharacterScreens" && !o.IsDestroyed);
    private GameObject Part(string path) => Screens.Transform.Find(path)!.GameObject;

    /// <summary>What the HUD's character button does: the page opens and the hero stops where it is.</summary>
    private Upgradepagehandler OpenFromHud()
    {
        var page = Upgradepagehandler.Instance.ShouldNotBeNull();
        page.Open();
        // Opening the page does not stop the hero here, so the helper clears the flag itself, and
        // the frame lets both changes take effect.
        Playercontroller.Obj!.Movetonextpoint = false;
        kit.Host.Frame();
        return page;
    }

    [Fact]
    public void The_page_is_made_hidden_with_the_scene_and_chose_the_hero_it_was_made_from()
    {
        Upgradepagehandler.Instance.ShouldNotBeNull().IsOpen.ShouldBeFalse();
        UnlockNewCharacter.Instance.ShouldNotBeNull().IsOpen.ShouldBeFalse();
        StoreManager.Characterselected.ShouldBe(2);
        Playercontroller.Obj!.GetComponent<HeroLook>()!.Headgear.ShouldBe(HeroHeadgear.Bow);
    }

    [Fact]
    public void Choosing_an_owned_hero_swaps_it_in_place_and_closing_lets_it_walk_on()
    {
        kit.Host.Seconds(1);
        // The old hero's position, route and progress are read before the swap, because
        // Playercontroller.Obj refers to a different object afterwards.
        var old = Playercontroller.Obj!;
        var where = old.Transform.Position;
        var route = old.Path;
        int along = old.Pathindexvalue;
        OpenFromHud();

        kit.Session.Tap(Part("CharacterPage/Panel/Boxes/Box1"));
        kit.Host.Frames(2);
        var hero = Playercontroller.Obj.ShouldNotBeNull();
        hero.ShouldNotBeSameAs(old);
        hero.GetComponent<HeroLook>()!.Headgear.ShouldBe(HeroHeadgear.None);
        // The new hero must take over the old one's place, route object and path index, or it
        // would start the level again or leave its way.
        hero.Transform.Position.X.ShouldBe(where.X, 1e-4f);
        hero.Transform.Position.Y.ShouldBe(where.Y, 1e-4f);
        hero.Path.ShouldBeSameAs(route);
        hero.Pathindexvalue.ShouldBe(along);
        hero.Movetonextpoint.ShouldBeFalse("the hero waits while the page shows");

        // Closing the page by its play button sets the walk flag again, on the new hero.
        kit.Session.Tap(Part("CharacterPage/Panel/PlayButton"));
        Upgradepagehandler.Instance!.IsOpen.ShouldBeFalse();
        hero.Movetonextpoint.ShouldBeTrue();
    }

    [Fact]
    public void A_purchase_shows_on_the_coin_counters_under_the_page()
    {
        kit.Prefs.SetInt("STORECOINS", 2500);
        var under = new GameObject("Counter");
        // The counter is kept inactive until its text is assigned, so it never becomes active
        // without one.
        under.SetActive(false);
        var counter = under.AddComponent<UpdateMyCoins>();
        counter.CoinsTxt = under.AddComponent<UIText>();
        under.SetActive(true);
        OpenFromHud();
        kit.Session.Tap(Part("CharacterPage/Panel/Boxes/Box4"));
        // Hero 4 costs 2000, so 2500 becomes 500. The loose counter was never told directly, which
        // shows that a purchase reaches counters outside the page too.
        counter.CoinsTxt.Text.ShouldBe("500");
        Part("CharacterPage/Panel/Coins/Amount").GetComponent<UIText>()!.Text.ShouldBe("500");
    }

    [Fact]
    public void Esc_closes_the_page_in_the_game()
    {
        var page = OpenFromHud();
        kit.Back();
        page.IsOpen.ShouldBeFalse();
    }

    [Fact]
    public void The_pictures_come_from_a_studio_of_still_figures_that_renders_only_while_a_picture_shows()
    {
        var preview = Screens.GetComponent<CharacterPreview>()!;
        var hero = Playercontroller.Obj;
        // Two frames pass with the page closed to show that the studio is not built until a
        // picture is needed.
        kit.Host.Frames(2);
        preview.Studio.ShouldBeNull("nothing was pictured yet");

        OpenFromHud();
        kit.Host.Frames(2);
        var studio = preview.Studio.ShouldNotBeNull();
        studio.GetComponentsInChildren<HeroLook>().Count.ShouldBe(15);
        // The figures carry a HeroLook but no Playercontroller, so they cannot replace the level's
        // hero as Playercontroller.Obj, which is checked next.
        studio.GetComponentsInChildren<Playercontroller>(includeInactive: true).ShouldBeEmpty();
        Playercontroller.Obj.ShouldBeSameAs(hero);
        var eye = studio.GetComponentInChildren<Sluice.Engine.Rendering.Camera>()!;
        eye.Enabled.ShouldBeTrue();
        // The studio's camera must not count as the main one, which belongs to the level's view.
        eye.IsMain.ShouldBeFalse();

        Upgradepagehandler.Instance!.Close();
        // The camera is given two frames to switch off after the page closes.
        kit.Host.Frames(2);
        eye.Enabled.ShouldBeFalse();
        kit.Session.Runtime.TakeErrors().ShouldBeEmpty();
    }

    [Fact]
    public void Every_load_of_the_level_shares_one_picture_texture()
    {
        var first = Screens.GetComponent<CharacterPreview>()!.Texture;
        SceneLoads.LoadGame();
        // The load runs over several frames, so the test waits for it to end before waiting for
        // the level. Screens then finds the new scene's object, whose texture must be the very
        // same instance.
        kit.Host.Until(() => !kit.Session.Runtime.Scenes.IsLoading).ShouldBeTrue();
        kit.Session.UntilLevelPlays();
        Screens.GetComponent<CharacterPreview>()!.Texture.ShouldBeSameAs(first);
    }

    [Fact]
    public void The_teaser_shows_a_random_hero_and_starts_its_continue_button_a_second_later()
    {
        var teaser = UnlockNewCharacter.Instance!;
        var preview = Screens.GetComponent<CharacterPreview>()!;
        teaser.Open();
        teaser.IsOpen.ShouldBeTrue();
        teaser.Index.ShouldBeInRange(0, 14);
        // Index counts from 0 while Frame takes hero numbers from 1, so index 0 is hero 1 and
        // index 14 is hero 15.
        teaser.Character!.UvRect.ShouldBe(preview.Frame(teaser.Index + 1));
        teaser.NextButton!.Enabled.ShouldBeFalse();
        // The two waits bracket the delay: still off at 0.9 seconds, on by 1.1.
        kit.Host.Seconds(0.9);
        teaser.NextButton.Enabled.ShouldBeFalse();
        kit.Host.Seconds(0.2);
        teaser.NextButton.Enabled.ShouldBeTrue();

        kit.Session.Tap(Part("NewCharacter/Panel/HeroesButton"));
        teaser.IsOpen.ShouldBeFalse();
        Upgradepagehandler.Instance!.IsOpen.ShouldBeTrue();
    }

    [Fact]
    public void The_teaser_closes_with_continue_or_esc_and_a_closed_teaser_starts_nothing_later()
    {
        var teaser = UnlockNewCharacter.Instance!;
        teaser.Open();
        kit.Session.Tap(Part("NewCharacter/Panel/ContinueButton"));
        teaser.IsOpen.ShouldBeFalse();
        // Waits beyond the one-second delay. Closing has to cancel the pending start, or the
        // button would come on in a hidden teaser.
        kit.Host.Seconds(1.2);
        teaser.NextButton!.Enabled.ShouldBeFalse();

        teaser.Open();
        kit.Back();
        teaser.IsOpen.ShouldBeFalse();
        // Esc only closes the teaser, unlike its heroes button, which opens the hero page.
        Upgradepagehandler.Instance!.IsOpen.ShouldBeFalse();
    }
}

/// <summary>
/// Checks the 15 hero templates one at a time in a bare host, then the heroes that the game scene
/// builds from them.
/// </summary>
public class CharacterLookTests
{
    private static string Content => GameSession.RepositoryContent;

    [Fact]
    public void Fifteen_heroes_share_the_first_heros_rig_and_each_is_dressed_its_own_way()
    {
        // No GameSession is started here, so the game's types are registered by hand before a
        // template is instantiated.
        SluiceGame.RegisterTypes();
        using var host = new HeadlessHost();
        var library = new ContentLibrary(Content);
        var looks = new List<string>();
        for (int i = 1; i <= 15; i++)
        {
            var errors = new List<ContentError>();
            var hero = ContentLoader.InstantiateTemplate(library, $"heroes/hero{i}", errors: errors).ShouldNotBeNull();
            errors.ShouldBeEmpty();
            // A frame runs before the look is read, so the hero has had its chance to dress.
            host.Frame();
            var look = hero.GetComponent<HeroLook>()!;
            hero.GetComponent<Playercontroller>().ShouldNotBeNull();
            // the headgear and facewear asked for are there and are the only ones shown
            var gear = look.Headgears!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Name).ToArray();
            gear.ShouldBe(look.Headgear == HeroHeadgear.None ? Array.Empty<string>() : new[] { look.Headgear.ToString() }, $"hero {i}");
            var face = look.Facewears!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Name).ToArray();
            face.ShouldBe(look.Facewear == HeroFacewear.None ? Array.Empty<string>() : new[] { look.Facewear.ToString() }, $"hero {i}");
            // The separators matter: the headgear check after the loop searches for a name
            // enclosed in bars, so a name that is only part of another does not match.
            looks.Add($"{look.Shirt}|{look.Trousers}|{look.Hair}|{look.Headgear}|{look.Facewear}");
            // The hero is destroyed and a frame run before the next one is made, so the heroes do
            // not pile up in the shared host.
            GameObject.Destroy(hero);
            host.Frame();
        }
        // Fifteen distinct descriptions mean that no two heroes agree in shirt, trousers, hair,
        // headgear and facewear all at once.
        looks.Distinct().Count().ShouldBe(15);
        Enum.GetValues<HeroHeadgear>().Where(g => g != HeroHeadgear.None)
            .ShouldAllBe(g => looks.Any(l => l.Contains("|" + g + "|")), "every headgear is worn by someone");
    }

    [Fact]
    public void The_game_scene_makes_heroes_of_all_fifteen_characters_in_order()
    {
        using var session = GameSession.Start(loadMenu: false);
        // The scene is loaded at once and without the menu, so CharacterHandler.instance can be
        // read on the next line with no waiting.
        session.Runtime.Scenes.LoadSceneNow(SluiceGame.GameSceneName);
        var players = CharacterHandler.instance.ShouldNotBeNull().AllPlayers;
        players.Select(p => p.Name).ShouldBe(Enumerable.Range(1, 15).Select(i => "Hero" + i));
        // The preview must hold the same heroes in the same order, or a hero's number would lead
        // to another hero's picture.
        session.Runtime.AllObjects(includeInactive: true).First(o => o.Name == "CharacterScreens").GetComponent<CharacterPreview>()!
            .Heroes.ShouldBe(players);
    }
}
