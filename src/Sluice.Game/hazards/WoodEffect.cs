using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// Breakable wood: a crate, a plank or a door that shatters when a bomb, an arrow or a heavy obstacle reaches
/// it. Breaking shows <see cref="Effect"/> (the splinters), hides the wood and the objects listed with it, and
/// sets a bomb off. Wood marked <see cref="DontBreakwithObstacle"/> shrugs obstacles off.
/// </summary>
public sealed class WoodEffect : Component
{
    public GameObject? Effect;
    public GameObject? HideObjects;
    public GameObject?[] DisableObject = Array.Empty<GameObject?>();
    public bool DontBreakwithObstacle;

    /// <summary>The crack of the wood, on the effects source.</summary>
    public AudioClip? BreakSound;

    /// <summary>How many times it has broken (it breaks again on each further blow).</summary>
    public int Breaks { get; private set; }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        switch (other.Tag)
        {
            case "Bomb":
                Break();
                BomControler.SetOff(other);
                break;
            case "Arrow":
                Break();
                break;
            case "Obstacle" when !DontBreakwithObstacle:
                Break();
                break;
        }
    }

    private void Break()
    {
        Breaks++;
        CreatureKit.Show(Effect);
        CreatureKit.Show(HideObjects, false);
        foreach (var o in DisableObject) CreatureKit.Show(o, false);
        CreatureKit.PlayShared(BreakSound);
    }
}
