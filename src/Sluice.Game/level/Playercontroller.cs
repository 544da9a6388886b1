using System.Numerics;
using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// The hero. The player never steers it: it walks the level's routes one at a time, sent on by the pins
/// and movable pieces once the way is clear.
/// </summary>
public sealed class Playercontroller : Component
{
    public static Playercontroller? Obj;

    /// <summary>True from the hero's death until the next hero starts; every pin and hazard reads it.</summary>
    public static bool Isdead;

    public List<Vector3> Path = new();
    public int Pathindexvalue;
    public bool Movetonextpoint;
    public float Assignspeedvalue;
    public float Speedvalue;
    public GameObject? Nextpoint;
    public float Cameraoffsetvalue;
    public bool Stopnow;

    protected override void OnCreate() => Obj = this;

    protected override void OnStart()
    {
        Isdead = false;
        Movetonextpoint = false;
    }

    public void SetPlayerInitPosi()
    {
        if (Levelshandler.Obj.Alive()) Transform.Position = Levelshandler.Obj.GetPlayerPosi();
    }

    public void SetPlayerPath() => Schedule(nameof(MovePlayer), 0.5f);

    public void MovePlayer()
    {
        Movetonextpointfunc(Pointhandler.GetCurrentindexvalue());
        if (Path.Count > 0) Transform.Position = Path[0];
    }

    public void Movetonextpointfunc(int indexvalue)
    {
        var holder = Pointhandler.Obj;
        if (!holder.Alive() || holder.Allpoints.Count == 0 || indexvalue < 0 || indexvalue >= holder.Allpoints.Count) return;
        var route = holder.Allpoints[indexvalue];
        if (!route.Alive()) return;

        Assignspeedvalue = route.Assignspeedtoplayer;
        Cameraoffsetvalue = route.CameraXoffsetvalue;
        Nextpoint = route.GameObject;
        route.CollectPoints(Path);
        Pathindexvalue = 0;
        Movetonextpoint = true;
        holder.Currentindexvalue++;
    }

    protected override void OnFixedUpdate()
    {
        if (Isdead || Stopnow || Path.Count == 0 || !Movetonextpoint) return;
        float dt = Time.DeltaTime;
        var pos = Transform.Position;
        bool last = Pathindexvalue >= Path.Count - 1;
        if (!last && Vector3.Distance(pos, Path[Pathindexvalue]) < 0.1f) Pathindexvalue++;
        last = Pathindexvalue >= Path.Count - 1;
        Speedvalue = Assignspeedvalue;
        Transform.Position = Maths.MoveTowards(pos, Path[Pathindexvalue], Speedvalue * dt);
        if (last && Vector3.Distance(Transform.Position, Path[Pathindexvalue]) < 0.1f)
        {
            Speedvalue = 0;
            Movetonextpoint = false;
            Assignspeedvalue = 0;
        }
    }
}
