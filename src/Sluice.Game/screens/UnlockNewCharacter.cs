using Sluice.Engine;
using Sluice.Engine.Animation;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>
/// The new-character teaser the level complete page shows after every fifth level: a character picked at
/// random and a way to the character page. It unlocks nothing.
/// </summary>
public sealed class UnlockNewCharacter : Component
{
    private static UnlockNewCharacter? instance { get => GameRun.Current.UnlockNewCharacter; set => GameRun.Current.UnlockNewCharacter = value; }
    public static UnlockNewCharacter? Instance => instance;

    public const float NextButtonDelay = 1f;

    public UIRawImage? Character;

    /// <summary>The pictures to pick from: one per character.</summary>
    public CharacterPreview? UnlockCharImage;

    /// <summary>The continue button's animation, started a second after the teaser opens.</summary>
    public Animator? NextButton;

    /// <summary>The picture shown, from 0.</summary>
    public int Index;

    protected override void OnCreate()
    {
        instance = this;
        GameObject.SetActive(false);
    }

    internal static void ForgetInstance() => instance = null;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool IsOpen => GameObject.ActiveInHierarchy;

    public void Open()
    {
        int count = UnlockCharImage.Alive() ? UnlockCharImage.Count : 0;
        Index = count > 0 ? Random.Shared.Next(count) : 0;
        GameObject.SetActive(true);
        if (UnlockCharImage.Alive()) UnlockCharImage.Show(Character, Index + 1);
        if (NextButton.Alive()) NextButton.Enabled = false;
        Cancel(nameof(StarNextButtonTween));
        Schedule(nameof(StarNextButtonTween), NextButtonDelay);
    }

    public void StarNextButtonTween()
    {
        if (NextButton.Alive()) NextButton.Enabled = true;
    }

    public void ShowUpgrade()
    {
        Close();
        var page = Upgradepagehandler.Instance;
        if (page.Alive()) page.Open();
    }

    public void ShowLevelComplete() => Close();

    public void Close()
    {
        Cancel(nameof(StarNextButtonTween));
        GameObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) ShowLevelComplete();
    }
}
