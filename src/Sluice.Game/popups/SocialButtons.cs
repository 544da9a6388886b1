using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// A button for one of the maker's pages, placed on any screen: a press opens the page (or shares the game's
/// link) and pays <see cref="RewardCoins"/> the first time. The press is hooked up when the button is created.
/// </summary>
public abstract class SocialActionButton : Component
{
    /// <summary>The coins the button names for its action.</summary>
    public int RewardCoins;

    protected override void OnCreate()
    {
        var button = GetComponent<UIButton>();
        if (button != null) button.OnClick += Act;
        else Log.Warning($"{GameObject.Name}: a page button without a button");
    }

    protected abstract void Act();
}

/// <summary>Opens the maker's friends page.</summary>
public sealed class FBLikeHandler : SocialActionButton
{
    protected override void Act() => SocialPages.Follow(0, RewardCoins);
}

/// <summary>Opens the maker's video channel.</summary>
public sealed class YoutubeSubscribeHandler : SocialActionButton
{
    protected override void Act() => SocialPages.Follow(1, RewardCoins);
}

/// <summary>Opens the maker's news page.</summary>
public sealed class TwitterFollowHandler : SocialActionButton
{
    protected override void Act() => SocialPages.Follow(2, RewardCoins);
}

/// <summary>Opens the maker's photo page.</summary>
public sealed class InstagramFollowHandler : SocialActionButton
{
    protected override void Act() => SocialPages.Follow(3, RewardCoins);
}

/// <summary>Shares the game's link.</summary>
public sealed class FBShareHandler : SocialActionButton
{
    protected override void Act() => SocialPages.Share(RewardCoins);
}

/// <summary>The like button: it remembers the first like and shares the game's link. It names no coins.</summary>
public sealed class FBLikeNewHandler : Component
{
    public const string LikedKey = "FBlikeEvent";

    public void LikeBtnClick()
    {
        if (!Prefs.HasKey(LikedKey)) Prefs.SetInt(LikedKey, 1);
        var ads = AdManager.instance;
        if (ads.Alive()) ads.FacebookShare(0);
        else Log.Info("No ad orchestrator to share the link through");
    }
}
