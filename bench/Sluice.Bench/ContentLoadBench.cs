/*
 * Writes a small content folder into the temp directory, times four ways of using it, and deletes
 * it again. The cases share one library: parsing and validating call Invalidate inside the timed
 * step, while building and scene loading use the library as the earlier cases left it. BenchPin is
 * the component the generated YAML names, so its assembly is registered before anything is read.
 */
using System.Text;
using Sluice.Engine;
using Sluice.Engine.Content;

namespace Sluice.Bench;

/// <summary>
/// Reading and building a generated level of about 500 objects: parsing the YAML, building it into a running
/// scene, loading it as a scene through the scene manager, and checking the whole content folder.
/// </summary>
public sealed class ContentLoadBench : IBenchScene
{
    public string Name => "content-load";
    public string Description => "parse, build and validate a 40-pin level (~500 objects, templates, references)";

    /// <summary>
    /// The pin template holds 12 objects (the pin, its five children and six drops), so 40 pins
    /// make 480, and the level root and the Pins parent bring it to 482.
    /// </summary>
    private const int Pins = 40;

    public void Run(BenchReport report, BenchOptions options)
    {
        // The process id keeps two benches running at the same time out of each other's folder.
        var root = Path.Combine(Path.GetTempPath(), "sluice-bench-content-" + Environment.ProcessId);
        Write(root);
        ContentTypes.Register(typeof(ContentLoadBench).Assembly);
        // A full run of 600 frames gives 30 samples; a quick one of 60 would give 3 and is raised
        // to 5.
        int samples = Math.Max(5, options.Frames / 20);
        try
        {
            var library = new ContentLibrary(root);
            report.Measure(Name, "parse", 3, samples, () =>
            {
                library.Invalidate();
                library.ParseFile("levels/level01.yaml");
                library.FindTemplate("pieces/pin");
            });

            using (var host = new HeadlessHost(strict: false))
            {
                report.Measure(Name, "build-live", 3, samples, () =>
                {
                    // The figure covers tearing the level down and one host frame as well as
                    // building it, so levels from earlier samples do not pile up in the scene.
                    foreach (var r in ContentLoader.Instantiate(library, "levels/level01.yaml")) GameObject.Destroy(r);
                    host.Frame();
                });
            }

            using (var host = new HeadlessHost(strict: false))
            {
                host.Runtime.Scenes.Register("Level", new ContentSceneSource(library, "levels/level01.yaml"));
                report.Measure(Name, "scene-load", 3, samples, () => host.Runtime.Scenes.LoadSceneNow("Level"));
            }

            var validator = new ContentValidator();
            // Run once untimed so that errors in the generated content show on standard error,
            // apart from the CSV rows.
            foreach (var e in validator.ValidateAll(library)) Console.Error.WriteLine("bench content: " + e);
            report.Measure(Name, "validate-all", 1, Math.Max(3, samples / 4), () =>
            {
                library.Invalidate();
                validator.ValidateAll(library);
            });
        }
        finally
        {
            // Runs even when a case throws. A folder that can't be deleted for an IOException is
            // left behind rather than losing the results.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static void Write(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        Directory.CreateDirectory(Path.Combine(root, "templates", "pieces"));
        File.WriteAllText(Path.Combine(root, "project.yaml"), "layers: { 4: Water }\nscenes: []\n");
        File.WriteAllText(Path.Combine(root, "templates", "pieces", "pin.yaml"), """
            objects:
              - name: Pin
                components:
                  - { type: BenchPin, Speed: 5, Direction: left, Bar: Bar, Marks: [In, Out], Tint: "#c08040" }
                children:
                  - name: Bar
                    components: [{ type: BenchPin, Speed: 1, Bar: ../Ring }]
                  - name: Ring
                  - { name: In, position: [0, 1] }
                  - { name: Out, position: [0, -1] }
                  - name: Drops
                    children: [{ name: D1 }, { name: D2 }, { name: D3 }, { name: D4 }, { name: D5 }, { name: D6 }]
            """);
        var sb = new StringBuilder("objects:\n  - name: Level1\n    components:\n      - { type: BenchPin, Pins: Pins/*, Bar: Pins/Pin0/Bar }\n    children:\n      - name: Pins\n        children:\n");
        // Pins stand in rows of eight by remainder and integer division: pin 13 goes to position
        // 5, 1. Each one also gives its own Speed over the template's 5.
        for (int i = 0; i < Pins; i++)
            sb.Append($"          - {{ name: Pin{i}, template: pieces/pin, position: [{i % 8}, {i / 8}], layer: Water, components: [{{ type: BenchPin, Speed: {i} }}] }}\n");
        File.WriteAllText(Path.Combine(root, "levels", "level01.yaml"), sb.ToString());
    }

    public enum PinDirection { left, right }

    /// <summary>
    /// The field names are the keys used in the YAML above, so renaming one means changing the text
    /// in Write too. Between them they cover a number, an enum, object references, a list, an array
    /// filled by a wildcard path, and a colour.
    /// </summary>
    public sealed class BenchPin : Component
    {
        public float Speed;
        public PinDirection Direction;
        public GameObject? Bar;
        public List<Transform> Marks = new();
        public GameObject[] Pins = Array.Empty<GameObject>();
        public Color Tint;
    }
}
