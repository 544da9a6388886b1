using Sluice.Engine;
using Sluice.Game;

namespace Sluice.Bench;

/// <summary>
/// What keeping the game's statics in the runtime's run state costs: a million reads of the hero's death flag
/// and the current level (every pin and hazard reads them each step) against the same reads of plain static
/// fields; and copies of a template whose components hold lists, sets and dictionaries, against one holding
/// only numbers.
/// </summary>
public sealed class RunStateBench : IBenchScene
{
    public string Name => "runstate";
    public string Description => "reads of run-state statics against plain statics; template copies with collections";

    private static bool plainIsdead = Environment.TickCount == 0;
    private static int plainLevel = 1;

    public void Run(BenchReport report, BenchOptions options)
    {
        int samples = options.Quick ? 20 : 100;
        using (var host = new HeadlessHost())
        {
            const int reads = 1_000_000;
            int sink = 0;
            report.Measure("runstate", "run_state_reads_1M", 5, samples, () =>
            {
                for (int i = 0; i < reads; i++)
                    if (!Playercontroller.Isdead) sink += Levelshandler.Levelnumber;
            });
            report.Measure("runstate", "plain_static_reads_1M", 5, samples, () =>
            {
                for (int i = 0; i < reads; i++)
                    if (!plainIsdead) sink += plainLevel;
            });
            if (sink == 42) Console.WriteLine();
        }

        foreach (bool collections in new[] { false, true })
        {
            using var host = new HeadlessHost();
            var template = new GameObject("template");
            for (int i = 0; i < 20; i++)
            {
                var child = new GameObject("part" + i);
                child.Transform.SetParent(template.Transform);
                if (collections) child.AddComponent<Stocked>();
                else child.AddComponent<Plain>();
            }
            template.SetActive(false);
            var copies = new List<GameObject>();
            report.Measure("runstate", collections ? "copy_20_parts_with_collections" : "copy_20_parts_plain", 20, samples * 5, () =>
            {
                copies.Add(GameObject.Instantiate(template));
                if (copies.Count < 200) return;
                foreach (var c in copies) GameObject.Destroy(c);
                copies.Clear();
                host.Frame();
            });
        }
    }

    public sealed class Plain : Component
    {
        public int A = 1, B = 2;
        public float Speed = 3f;
        public string Label = "plain";
    }

    public sealed class Stocked : Component
    {
        public List<int> Points = Enumerable.Range(0, 16).ToList();
        public HashSet<string> Tags = new(StringComparer.Ordinal) { "a", "b", "c" };
        public Dictionary<string, float> Weights = new() { ["a"] = 1, ["b"] = 2 };
        public Queue<int> Waiting = new(Enumerable.Range(0, 4));
        public List<GameObject> Links = new();
    }
}
