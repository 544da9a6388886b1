using System.Numerics;
using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Physics;
using Sluice.Engine.Rendering;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>Real hazard levels of the game in the window: two bombs going off together, and the hero caught in a
/// laser beam, compared with reviewed pictures.</summary>
public sealed class HazardGoldenTests(ITestOutputHelper output)
{
    private readonly GoldenImage golden = new();

    private static string ContentFolder([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "content"));

    /// <summary>The play number of a level file: its place in the game scene's list of includes.</summary>
    private static int NumberOf(string levelFile)
    {
        var includes = File.ReadAllLines(Path.Combine(ContentFolder(), "scenes", "game.yaml"))
            .Select(l => l.Trim())
            .Where(l => l.StartsWith("- include: levels/", StringComparison.Ordinal))
            .Select(l => l["- include: ".Length..].Trim())
            .ToList();
        int i = includes.IndexOf(levelFile);
        i.ShouldBeGreaterThanOrEqualTo(0, $"{levelFile} is not in the game scene");
        return i + 1;
    }

    private void Play(string levelFile, Action<RaylibHost, GameObject, Action<string, Vector2>> act)
    {
        SluiceGame.ResetRun();
        int level = NumberOf(levelFile);
        using var host = new HeadlessHost(strict: false);
        var runtime = host.Runtime;
        var prefs = new MemoryPreferences();
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, level);
        runtime.SetService<IPreferences>(prefs);
        runtime.SetService<IAudioOutput>(new NullAudioOutput(logCapacity: 0));
        SluiceGame.Install(runtime, ContentFolder(), SoundLoading.Lazy);
        using var window = TestWindow.Open(runtime, output, width: 540, height: 960);
        if (window == null) return;
        runtime.Scenes.LoadSceneAsync(SluiceGame.GameSceneName);
        for (int i = 0; i < 600 && !Playercontroller.Obj.Alive(); i++) window.Step();
        Playercontroller.Obj.Alive().ShouldBeTrue("the level made no hero");
        var root = Levelshandler.Obj!.CurrentLevelRoot!;

        void Swipe(string path, Vector2 worldDelta)
        {
            var target = root.Transform.Find(path).ShouldNotBeNull().GameObject;
            var c = target.GetComponentInChildren<Collider2D>();
            var world = c != null ? c.Bounds.Center : target.Transform.Position.XY();
            var cam = Camera.Main!;
            var from = cam.WorldToScreen(new Vector3(world, 0));
            var to = cam.WorldToScreen(new Vector3(world + worldDelta, 0));
            runtime.Input.PointerDown(from);
            window.Step();
            for (int i = 1; i <= 8; i++)
            {
                runtime.Input.PointerMove(Vector2.Lerp(from, to, i / 8f));
                window.Step();
            }
            runtime.Input.PointerUp(to);
            window.Step();
        }
        act(window, root, Swipe);
        SluiceGame.ResetRun();
    }

    private static void Seconds(RaylibHost window, double seconds)
    {
        for (int i = 0; i < Math.Round(seconds * 60); i++) window.Step();
    }

    [Fact]
    public void Two_bombs_go_off_together_and_throw_the_spiked_ball()
    {
        Play("levels/level17.yaml", (window, root, swipe) =>
        {
            Seconds(window, 1.5);
            swipe("BombPin", new Vector2(2.5f, 0));
            var bomb = root.Transform.Find("FloorBomb")!.GameObject.GetComponent<BomControler>()!;
            for (int i = 0; i < 300 && bomb.Explosions == 0; i++) window.Step();
            bomb.Explosions.ShouldBeGreaterThan(0, "the dropped bomb never reached the other");
            Seconds(window, 0.2);
            golden.Check(window.CaptureFrame(), "hazard_blast", output);
        });
    }

    [Fact]
    public void The_laser_beam_stops_the_hero_with_a_shock()
    {
        Play("levels/level21.yaml", (window, _, swipe) =>
        {
            Seconds(window, 1.5);
            swipe("Gate", new Vector2(0, 2.5f));
            for (int i = 0; i < 600 && !Playercontroller.Isdead; i++) window.Step();
            Playercontroller.Isdead.ShouldBeTrue("the beam missed the hero");
            Seconds(window, 0.5);
            golden.Check(window.CaptureFrame(), "hazard_laser", output);
        });
    }
}
