using Sluice.Engine;

namespace Sluice.Game;

/// <summary>On each level root: where the hero starts and which liquid look the level uses.</summary>
public sealed class LevelData : Component
{
    public enum AccidColor { geen = 0, red = 1, water = 2 }

    public GameObject? PlayerPosi;
    public AccidColor ChangeAcidColor = AccidColor.red;

    protected override void OnStart()
    {
        var cam = Camfollow.Obj;
        if (!cam.Alive()) return;
        switch (ChangeAcidColor)
        {
            case AccidColor.geen: cam.ChangeAccidColor(); break;
            case AccidColor.red: cam.Changelavacolor(); break;
            case AccidColor.water: cam.ChangeWaterColor(); break;
        }
        // the camera shows the level from its first frame as its opening starts, not wherever the scene left it
        cam.OpenLevel(PlayerPosi.Alive() ? PlayerPosi.Transform.Position : Transform.Position);
    }
}
