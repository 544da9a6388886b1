using Sluice.Engine;

namespace Sluice.Game;

/// <summary>The game camera: follows the hero and carries the level's liquid look.</summary>
public sealed class Camfollow : Component
{
    public static Camfollow? Obj;

    public enum LiquidLook { Acid, Lava, Water }

    public bool Follownow;
    public float Zoffsetvalue = 20f;
    public float Xoffsetvalue;
    public float Yvalue;
    public float Cameraorthographicsizevalue = 10f;
    public GameObject? CelebrationEffect;
    public GameObject? Player;
    public Playercontroller? Playerref;
    public LiquidLook Look { get; private set; } = LiquidLook.Lava;

    protected override void OnCreate() => Obj = this;

    public void GetPlayer(Playercontroller _PlayerReff)
    {
        Playerref = _PlayerReff;
        Player = _PlayerReff.GameObject;
        Follownow = true;
    }

    public void ShowCelebrationEffect()
    {
        if (CelebrationEffect.Alive()) CelebrationEffect.SetActive(true);
    }

    public void ChangeAccidColor() => Look = LiquidLook.Acid;
    public void Changelavacolor() => Look = LiquidLook.Lava;
    public void ChangeWaterColor() => Look = LiquidLook.Water;
    public void Resetlavacolor() => Look = LiquidLook.Acid;
}
