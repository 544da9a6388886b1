using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Physics;
using Sluice.Game.Tests.level;

namespace Sluice.Game.Tests.hazards
{
    /// <summary>
    /// A small stage for the sea creatures: the hero's stage (camera, HUD, level, a hero standing at the origin)
    /// with a sound player whose shared source can be read back.
    /// </summary>
    public sealed class CreatureStage : IDisposable
    {
        public readonly HeroStage Stage;
        public readonly SoundManager Sound;

        public CreatureStage()
        {
            Stage = new HeroStage();
            var sound = new GameObject("Sound");
            Sound = sound.AddComponent<SoundManager>();
            Sound.OtherSource = sound.AddComponent<AudioSource>();
            Sound.CharacterSource = sound.AddComponent<AudioSource>();
            Stage.Route(1f, new Vector2(0, 0));
            Stage.AddHero();
            Stage.Seconds(0.6);
        }

        public HeadlessHost Host => Stage.Host;
        public Playercontroller Hero => Stage.Hero!;
        public IngameUIhandler Hud => Stage.Hud;

        public void Seconds(double s) => Stage.Seconds(s);
        public void Dispose() => Stage.Dispose();

        /// <summary>The name of the clip the shared effects source played last, or null.</summary>
        public string? SharedClip => Sound.OtherSource!.Clip?.Name;

        /// <summary>A still trigger with a tag and a name, as a hazard or marker of the level would be.</summary>
        public GameObject Thing(string name, string tag, Vector2 at, Vector2 size) => Stage.Thing(name, tag, at, size);
    }

    /// <summary>Creatures built in code the way the templates build them: a kinematic body with a trigger tagged
    /// "Shark", the effects as hidden children, a clip for every sound.</summary>
    public static class Creatures
    {
        public static AudioClip Clip(string name) => new(name, new float[32], 22050);

        private static GameObject Hidden(GameObject parent, string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent.Transform, false);
            go.SetActive(false);
            return go;
        }

        private static GameObject Shown(GameObject parent, string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent.Transform, false);
            return go;
        }

        private static GameObject Body(string name, Vector2 at, Vector2 size, BodyType2D type = BodyType2D.Kinematic)
        {
            var go = new GameObject(name) { Tag = "Shark" };
            go.SetActive(false);
            go.Transform.Position = new Vector3(at, 0);
            var body = go.AddComponent<Rigidbody2D>();
            body.BodyType = type;
            body.GravityScale = 0f;
            var box = go.AddComponent<BoxCollider2D>();
            box.Size = size;
            box.IsTrigger = true;
            return go;
        }

        public static SharkControler Shark(Vector2 at, Action<SharkControler>? setup = null)
        {
            var go = Body("Shark", at, new Vector2(2f, 0.8f));
            var shark = go.AddComponent<SharkControler>();
            shark.Effect = Hidden(go, "Burn");
            shark.BloodEffect = Hidden(go, "Blood");
            shark.DisableObj = Shown(go, "Eyes");
            shark.SharkTeethSound = Clip("SharkTeethSound");
            shark.SharkTeethBite = Clip("SharkTeethBite");
            shark.LavaFall = Clip("LavaFall");
            shark.BomSound = Clip("BomSound");
            shark.Chopped = Clip("Chopped");
            shark.AccidSpray = Clip("AccidSpray");
            setup?.Invoke(shark);
            go.SetActive(true);
            return shark;
        }

        public static AngryFishControler Fish(Vector2 at, Action<AngryFishControler>? setup = null)
        {
            var go = Body("Fish", at, new Vector2(1f, 1f));
            var fish = go.AddComponent<AngryFishControler>();
            fish.Effect = Hidden(go, "Poof");
            fish.BloodEffect = Hidden(go, "Blood");
            fish.DisableObj = Shown(go, "Spines");
            fish.DisableTime = 0.5f;
            fish.AccidFall = Clip("AccidFall");
            fish.AccidSpray = Clip("AccidSpray");
            fish.LaserSound = Clip("LaserSound");
            fish.ChoppedSound = Clip("ChoppedSound");
            setup?.Invoke(fish);
            go.SetActive(true);
            return fish;
        }

        public static CrocodileControler Crocodile(Vector2 at)
        {
            var go = Body("Crocodile", at, new Vector2(2.6f, 0.9f), BodyType2D.Dynamic);
            var croc = go.AddComponent<CrocodileControler>();
            croc.BloodEffect = Hidden(go, "Blood");
            croc.SmokeEffect = Hidden(go, "Smoke");
            croc.StoneFall = Clip("StoneFall");
            croc.LavaFall = Clip("LavaFall");
            croc.FireEffect = Clip("FireEffect");
            go.SetActive(true);
            return croc;
        }

        /// <summary>A route group for a creature, its points at world positions (all active).</summary>
        public static Checkpoint Route(float speed, params Vector2[] points)
        {
            var go = new GameObject("CreatureRoute");
            var route = go.AddComponent<Checkpoint>();
            route.Assignspeedtoplayer = speed;
            for (int i = 0; i < points.Length; i++)
            {
                var p = new GameObject("P" + i);
                p.Transform.SetParent(go.Transform, false);
                p.Transform.Position = new Vector3(points[i], 0);
            }
            return route;
        }

        public static Vector2 At(Component c) => c.Transform.Position.XY();

        public static bool Active(GameObject? o) => o != null && o.ActiveSelf;
    }
}

// Stand-ins for the game's bomb and poison gas, which the creatures find by their class and operation names.
namespace Sluice.Game.Tests.hazards.standins
{
    /// <summary>Counts the explosions a creature asks for.</summary>
    public sealed class BomControler : Component
    {
        public int Explosions;
        public void ShowBombEffect() => Explosions++;
    }
}
