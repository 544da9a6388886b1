/*
 * Draws the liquid layer through the game's camera rig over a chamber built in code, and compares
 * the frames with stored pictures. Each test resets the run, creates the rig from its template,
 * fills the scene with Chamber, and only then opens the window and lets frames pass. The template
 * is read from a small temporary content folder, made with the test instance and removed by
 * Dispose. Blob positions come from a seeded generator, because a picture comparison needs the
 * same scene on every run.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Rendering;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>
/// The game camera's liquid layer in each of the level looks: a chamber of loose blobs, built with the real camera
/// rig, must read as one body of water, lava or acid, not as dots.
/// </summary>
public sealed class LiquidLookGoldenTests(ITestOutputHelper output) : IDisposable
{
    private readonly GoldenImage golden = new();
    /// <summary>
    /// Made anew for each test case, since xUnit constructs the class once per case.
    /// </summary>
    private readonly string contentRoot = CameraContentFolder();

    public void Dispose()
    {
        try { Directory.Delete(contentRoot, recursive: true); } catch (IOException) { }
    }

    [WindowTheory]
    [InlineData(LevelData.AccidColor.water, "liquid_water")]
    [InlineData(LevelData.AccidColor.red, "liquid_lava")]
    [InlineData(LevelData.AccidColor.geen, "liquid_acid")]
    public void A_chamber_of_blobs_reads_as_one_liquid_in_each_look(LevelData.AccidColor look, string name)
    {
        using var host = new HeadlessHost();
        SluiceGame.ResetRun();
        var cam = BuildRig();
        cam.Transform.Position = new Vector3(0, 0, -20);
        cam.Thiscamera!.OrthographicSize = 6f;

        Chamber();
        var level = new GameObject("Level");
        // The look is carried by a component in the scene, not passed to the rig, so the rig has
        // to pick it up while the frames run.
        level.AddComponent<LevelData>().ChangeAcidColor = look;

        using var window = TestWindow.Open(host.Runtime, output);
        window.Frames(20);
        // The test sets the size only on the main camera. Finding 6 here shows that the rig
        // carried it over to the water camera; otherwise the liquid would be drawn at another
        // scale than the level.
        cam.Watercamera!.OrthographicSize.ShouldBe(6f);
        golden.Check(window, name, output);
    }

    [WindowFact]
    public void The_win_confetti_bursts_over_the_level()
    {
        using var host = new HeadlessHost();
        SluiceGame.ResetRun();
        var cam = BuildRig();
        Chamber();
        using var window = TestWindow.Open(host.Runtime, output);
        window.Frames(2);
        cam.ShowCelebrationEffect();
        // The burst needs time to spread before the picture is taken.
        window.Frames(60);
        golden.Check(window, "celebration", output);
    }

    private Camfollow BuildRig()
    {
        SluiceGame.RegisterTypes();
        var errors = new List<ContentError>();
        var rig = ContentLoader.InstantiateTemplate(new ContentLibrary(contentRoot), "camera/game-camera", errors: errors);
        // Checked before the null test below, so a broken template fails with its content errors
        // instead of a bare null.
        errors.ShouldBeEmpty();
        return rig.ShouldNotBeNull().GetComponent<Camfollow>().ShouldNotBeNull();
    }

    /// <summary>A sandstone chamber under a warm sky, a pool of blobs on its floor, a stream pouring in and a few
    /// loose drops on a ledge.</summary>
    private static void Chamber()
    {
        var wall = Color.Hex("#4A2E17");
        Scenes.Add<ShapeRenderer>("Sky", 0, 0, s =>
        {
            s.Size = new Vector2(14, 14);
            s.FillTop = Color.Hex("#8FD3F4");
            s.FillBottom = Color.Hex("#FBE3B8");
            s.SortingOrder = -10;
        });
        // Walls, floor and ledge share one look and sorting order 10. That puts them over the sky
        // at -10 and under the pin at 12.
        void Block(string n, float x, float y, float w, float h) => Scenes.Add<ShapeRenderer>(n, x, y, s =>
        {
            s.Shape = ShapeType.RoundedRect;
            s.Size = new Vector2(w, h);
            s.CornerRadius = 0.18f;
            s.Pattern = "sand";
            s.PatternScale = 2.5f;
            s.FillTop = Color.Hex("#E9B872");
            s.FillBottom = Color.Hex("#C98A4B");
            s.Outline = wall;
            s.OutlineWidth = 0.08f;
            s.SortingOrder = 10;
        });
        Block("Floor", 0, -4.9f, 7.6f, 1.2f);
        Block("WallL", -3.3f, -1.6f, 1.0f, 7.6f);
        Block("WallR", 3.3f, -1.6f, 1.0f, 7.6f);
        Block("Ledge", 1.4f, 1.0f, 2.6f, 0.5f);
        Scenes.Add<ShapeRenderer>("Pin", -0.9f, 1.0f, s =>
        {
            s.Shape = ShapeType.Capsule;
            s.Size = new Vector2(3.0f, 0.34f);
            s.FillTop = Color.Hex("#FFE8A3");
            s.FillBottom = Color.Hex("#D9A404");
            s.Outline = Color.Hex("#6B4E00");
            s.OutlineWidth = 0.06f;
            s.SortingOrder = 12;
        });

        // particles of collider radius 0.22 m
        var rng = new Random(11);
        const float r = 0.22f;
        for (int row = 0; row < 5; row++)
        for (int col = 0; col < 12; col++)
        {
            // Odd rows shift by 0.2 and each blob is jittered, so the pool has no visible grid.
            // Each blob draws twice from the generator, x first; adding or reordering draws moves
            // the blobs that follow and changes the pictures.
            float x = -2.55f + col * 0.46f + (row % 2) * 0.2f + (float)(rng.NextDouble() - 0.5) * 0.12f;
            float y = -4.05f + row * 0.4f + (float)(rng.NextDouble() - 0.5) * 0.1f;
            // Drops blobs that would reach into the right wall, whose inner face is at 2.8. In odd
            // rows the last column lands near -2.55 + 5.06 + 0.2 = 2.71 and is left out; in even
            // rows it lands near 2.51 and stays.
            if (x < 2.6f) Blob(x, y, r);
        }
        // The stream climbs from y -1.9 to 1.14 in steps of 0.38, just under the collider diameter
        // of 0.396, so neighbours nearly touch and can merge into one strand.
        for (int i = 0; i < 9; i++) Blob(-1.2f + 0.08f * MathF.Sin(i * 1.7f), -1.9f + i * 0.38f, r * 0.9f);
        // The ledge's top is at 1.0 + 0.25 = 1.25, so these three sit just above it.
        Blob(0.5f, 1.55f, r);
        Blob(0.95f, 1.5f, r);
        Blob(1.9f, 1.62f, r);
    }

    private static void Blob(float x, float y, float colliderRadius)
    {
        // Callers give collider radii; the drawn blob is scaled from that by the liquid layer's
        // own factor. The object must also be on the liquid layer to be drawn as liquid.
        var b = Scenes.Add<LiquidBlob>("Drop", x, y, d => d.Radius = colliderRadius * LiquidLayer.BlobPerColliderRadius);
        b.GameObject.Layer = LiquidLayer.Layer;
    }

    /// <summary>
    /// Copies just the camera templates, so the rig loads without the rest of the game's content.
    /// </summary>
    private static string CameraContentFolder()
    {
        var root = Path.Combine(Path.GetTempPath(), "sluice-looks-" + Guid.NewGuid().ToString("N"));
        var templates = Path.Combine(root, "templates", "camera");
        Directory.CreateDirectory(templates);
        var source = Path.Combine(GoldenImage.GoldenFolder, "..", "..", "..", "content", "templates", "camera");
        foreach (var file in Directory.GetFiles(source, "*.yaml"))
            File.Copy(file, Path.Combine(templates, Path.GetFileName(file)));
        // The copied folder needs its own project file; it names the layers and lists no scenes,
        // as the tests build theirs in code.
        File.WriteAllText(Path.Combine(root, "project.yaml"), "layers:\n  5: UI\n  8: Liquid\nscenes: []\n");
        return root;
    }
}
