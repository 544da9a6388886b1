using Sluice.Engine;

namespace Sluice.Game;

// The collaborators of the orchestrator that other parts of the framework provide. Each is a runtime service
// (runtime.SetService<T>(…)); while one is not installed the orchestrator logs what it would have asked of
// it and goes on, so no flow ever waits for a facility the build does not have.

/// <summary>Plays the splash movie full screen over everything, skippable with a click or a key.</summary>
public interface ISplashMovie
{
    /// <summary>True from <see cref="Play"/> until the movie has finished or was skipped.</summary>
    bool IsPlaying { get; }

    /// <summary>Plays <paramref name="fileName"/> from the content folder; <paramref name="finished"/> runs once
    /// when it ends, is skipped, or cannot be played at all.</summary>
    void Play(string fileName, Action finished);
}

/// <summary>The page that shows one of the maker's menu ads over the current screen.</summary>
public interface IMenuAdPage
{
    void Show(Texture image);
}

/// <summary>The game's own rate popup. Its close must hand the start-up flow on through
/// <see cref="AdManager.RatePopupCheckDone"/>, which runs the callback that waits for it.</summary>
public interface IRatePopup
{
    void Open();
    void Close();
}

/// <summary>Fetches and shows the current full-screen promo video of the maker's own games.</summary>
public interface IPromoVideos
{
    void LoadGameAd();

    /// <summary>The promo video's turn has passed: the current video plays full screen when it is on disk; false
    /// when there was none to show.</summary>
    bool ShowGameAd();
}

/// <summary>
/// Marks the component that reads the remote configuration. It reports the end of its work, read or failed,
/// through <see cref="AdManager.SetInitialAdIndex"/> with true. When no such component sits on the
/// orchestrator's object, the orchestrator takes the configuration as unreadable and goes on with its
/// built-in values at once, so the start-up never waits for a loader that is not there.
/// </summary>
public interface IAdConfigurationLoader
{
}
