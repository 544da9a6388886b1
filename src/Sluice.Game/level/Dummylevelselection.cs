using Sluice.Engine;

namespace Sluice.Game;

/// <summary>The level buttons of a test scene: they show a loading overlay and load the scene "Demo".</summary>
public sealed class Dummylevelselection : Component
{
    public GameObject? Loadingset;

    protected override void OnStart() => Loadingset?.SetActive(false);

    public void Gotolevel(int thisLevelnumber)
    {
        Loadingset?.SetActive(true);
        Runtime.Scenes.LoadSceneAsync("Demo");
    }
}
