using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Rendering;

namespace Sluice.Game;

/// <summary>
/// An effect camera pinned to the hero: no smoothing and no offsets, only the depth distance, so effects drawn
/// by it line up with the hero exactly.
/// </summary>
public sealed class RippleCamfollow : Component
{
    public static RippleCamfollow? Obj { get => GameRun.Current.RippleCamfollow; set => GameRun.Current.RippleCamfollow = value; }

    public Camera? Thiscamera;
    public GameObject? Player;
    public Playercontroller? Playerref;
    public bool Follownow;
    public float Zoffsetvalue = 20f;
    public Vector3 Targetpos;

    protected override void OnCreate()
    {
        Obj = this;
        if (!Player.Alive()) TakeHero();
    }

    protected override void OnStart()
    {
        Follownow = true;
        if (Thiscamera.Alive()) Thiscamera.OrthographicSize = 1f;
        if (!Player.Alive()) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(Player.Transform.Position.X, p.Y, p.Z);
    }

    protected override void OnFixedUpdate()
    {
        if (!Follownow) return;
        // a replaced hero leaves this camera without one: it goes on with the new hero
        if (!Player.Alive()) TakeHero();
        if (!Player.Alive()) return;
        Targetpos = Player.Transform.Position - new Vector3(0, 0, Zoffsetvalue);
        Transform.Position = Targetpos;
    }

    private void TakeHero()
    {
        var hero = Playercontroller.Obj;
        if (!hero.Alive()) return;
        Playerref = hero;
        Player = hero.GameObject;
    }
}
