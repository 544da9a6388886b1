using Sluice.Engine;

namespace Sluice.Game;

/// <summary>Lists the hero's routes of a level in order and counts the routes started so far.</summary>
public sealed class Pointhandler : Component
{
    public static Pointhandler? Obj { get => GameRun.Current.Pointhandler; set => GameRun.Current.Pointhandler = value; }

    public List<Checkpoint> Allpoints = new();
    public int Currentindexvalue;

    protected override void OnCreate()
    {
        Obj = this;
        Currentindexvalue = 0;
    }

    public static int GetCurrentindexvalue() => Obj.Alive() ? Obj.Currentindexvalue : 0;
}
