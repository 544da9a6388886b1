using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// A surface that swallows whatever lands on it except the hero, and the first time liquid arrives plays its
/// sequence: smoke shows after 0.5 s, the lava's own smoke goes (at once for lava, after 1 s for water), and
/// <see cref="DisableObj"/> goes after <see cref="DisableTime"/>. Set <see cref="Smokeobj"/> to steam with a crust
/// of stone and <see cref="DisableObj"/> to the pool underneath, and liquid poured onto liquid sets hard.
/// </summary>
public sealed class Checklavaonground : Component
{
    public GameObject? Smokeobj;
    public GameObject? Lavasmoke;
    public GameObject? DisableObj;
    public float DisableTime;
    public bool islavaonground;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        // the tag sits on the falling thing; a stone's solid part is an untagged child of it
        var thing = collision.Rigidbody?.GameObject ?? collision.GameObject;
        string tag = collision.GameObject.Tag != GameObject.Untagged ? collision.GameObject.Tag : thing.Tag;
        if (tag != "Player") thing.SetActive(false);
        if (islavaonground) return;
        if (tag == "Lava")
        {
            StartSequence();
            Hidelavasmoke();
            islavaonground = true;
        }
        else if (tag == "water")
        {
            StartSequence();
            islavaonground = true;
        }
    }

    private void StartSequence()
    {
        Schedule(nameof(Showsmokeobj), 0.5f);
        Schedule(nameof(Hidelavasmoke), 1f);
        Schedule(nameof(DisableObject), DisableTime);
    }

    public void Showsmokeobj()
    {
        if (Smokeobj.Alive()) Smokeobj.SetActive(true);
    }

    public void Hidelavasmoke()
    {
        if (Lavasmoke.Alive()) Lavasmoke.SetActive(false);
    }

    public void DisableObject()
    {
        if (DisableObj.Alive()) DisableObj.SetActive(false);
    }
}
