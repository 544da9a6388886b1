/*
 * Renders heroes from the content library in frozen animation poses and checks the window picture
 * against a named golden image. A test registers the game's types, creates the headless host,
 * loads the library, then fills the scene with a camera, ground slabs and posed heroes before a
 * window opens on the host's runtime. Three frames are stepped before the picture is checked.
 * Because the poses stand still, the picture does not depend on which frame is captured.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Animation;
using Sluice.Engine.Content;
using Sluice.Engine.Rendering;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>The heroes as the player sees them, in the poses their animations hold.</summary>
public sealed class HeroGoldenTests(ITestOutputHelper output)
{
    private readonly GoldenImage golden = new();

    /// <summary>
    /// The compiler fills in this source file's path, so the folder is found from the checkout, two
    /// levels above the test project, whatever the working directory is.
    /// </summary>
    private static string ContentFolder([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "content"));

    /// <summary>A hero of the content in one pose, held still: its own behaviour is switched off so nothing moves it.</summary>
    private static void Pose(ContentLibrary library, string template, float x, float y, string state, float passes)
    {
        var errors = new List<ContentError>();
        var hero = ContentLoader.InstantiateTemplate(library, template, errors: errors)!;
        errors.ShouldBeEmpty();
        // Both components are switched off before any frame runs; left on, they could move the
        // hero or change its pose.
        hero.GetComponent<Playercontroller>()!.Enabled = false;
        hero.GetComponent<HeroPose>()!.Enabled = false;
        hero.Transform.Position = new Vector3(x, y, 0);
        var anim = hero.GetComponent<Playercontroller>()!.Playeranim!;
        anim.Play(state, passes);
        // Speed zero comes after Play has chosen the state and its starting point, so the
        // animation holds there through the stepped frames.
        anim.Speed = 0f;
    }

    private static void Ground(float y)
    {
        // Sits half its 0.6 height below y: for y = 1.2 it is placed at 0.9, and heroes posed at
        // 1.2 stand on it.
        Scenes.Add<ShapeRenderer>("Ground", 0, y - 0.3f, s =>
        {
            s.Shape = ShapeType.Rect; s.Size = new(4.2f, 0.6f);
            s.FillTop = Color.Hex("#D9A066"); s.FillBottom = Color.Hex("#A8683A");
            s.Outline = Color.Hex("#5C3A1E"); s.OutlineWidth = 0.06f;
        });
    }

    [WindowFact]
    public void Heroes_idle_walk_scared_cheering_and_dead()
    {
        SluiceGame.RegisterTypes();
        using var host = new HeadlessHost();
        var library = new ContentLibrary(ContentFolder());
        Scenes.AddCamera(orthographicSize: 3.2f, background: Color.Hex("#F6E7C8"));
        Ground(1.2f); Ground(-0.9f); Ground(-3.0f);
        Pose(library, "heroes/hero1", -0.8f, 1.2f, "Idle", 0.2f);
        Pose(library, "heroes/hero1", 0.8f, 1.2f, "Walk", 0.1f);
        Pose(library, "heroes/hero2", -0.5f, -0.9f, "Scared", 0.25f);
        Pose(library, "heroes/hero3", 1.0f, -0.9f, "Happy", 0.17f);
        Pose(library, "heroes/hero1", 1.0f, -3.0f, "Die", 1f);
        using var window = TestWindow.Open(host.Runtime, output, width: 540, height: 960);
        window.Frames(3);
        golden.Check(window, "heroes", output);
    }

    [WindowFact]
    public void All_fifteen_heroes_side_by_side()
    {
        SluiceGame.RegisterTypes();
        using var host = new HeadlessHost();
        var library = new ContentLibrary(ContentFolder());
        Scenes.AddCamera(orthographicSize: 4.4f, background: Color.Hex("#F6E7C8"));
        for (int row = 0; row < 3; row++)
        {
            // Rows fall at 1.9, -1.0 and -3.9; columns run from x = -1.96 to 1.96, and row 2,
            // column 4 gives hero 2 * 5 + 4 + 1 = 15.
            float y = 1.9f - row * 2.9f;
            Ground(y);
            for (int col = 0; col < 5; col++)
                Pose(library, $"heroes/hero{row * 5 + col + 1}", -1.96f + col * 0.98f, y, "Idle", 0.2f);
        }
        using var window = TestWindow.Open(host.Runtime, output, width: 540, height: 960);
        window.Frames(3);
        golden.Check(window, "heroes_all", output);
    }
}
