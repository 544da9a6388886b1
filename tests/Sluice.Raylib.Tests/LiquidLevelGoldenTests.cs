using System.Numerics;
using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;
using Sluice.Engine.Physics;
using Sluice.Engine.Rendering;
using Sluice.Game;
using Sluice.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Sluice.Raylib.Tests;

/// <summary>Liquid levels of the game in the window while their liquid pours, compared with reviewed pictures.
/// With SLUICE_LEVEL_SHOTS set to a folder, every liquid level is also photographed at its start and through
/// its solution, for looking at while levels are made.</summary>
public sealed class LiquidLevelGoldenTests(ITestOutputHelper output)
{
    private readonly GoldenImage golden = new();

    private static string ContentFolder([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "content"));

    [Fact]
    public void Water_pouring_onto_a_lava_pit_in_a_real_level()
    {
        Play(11, "solution", (window, at) =>
        {
            if (at > 2f) return;
            Seconds(window, 1.0);
            golden.Check(window.CaptureFrame(), "liquid_level_water", output);
        }, _ => { });
    }

    [Fact]
    public void Lava_pouring_in_a_real_level()
    {
        Play(10, "losing", (window, _) =>
        {
            Seconds(window, 1.0);
            golden.Check(window.CaptureFrame(), "liquid_level_lava", output);
        }, _ => { });
    }

    [Fact]
    public void Liquid_levels_photographed_for_review()
    {
        var folder = Environment.GetEnvironmentVariable("SLUICE_LEVEL_SHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        var only = Environment.GetEnvironmentVariable("SLUICE_LEVEL_SHOTS_ONLY");
        for (int level = 9; level <= 14; level++)
        {
            if (!string.IsNullOrEmpty(only) && only != level.ToString()) continue;
            foreach (var sequence in new[] { "solution", "losing" })
            {
                int shot = 0;
                Play(level, sequence, (window, t) =>
                {
                    if (shot == 0) window.CaptureFrame().SavePng(Path.Combine(folder, $"level{level:00}_start.png"));
                    shot++;
                    Seconds(window, 1.2);
                    window.CaptureFrame().SavePng(Path.Combine(folder, $"level{level:00}_{sequence}_{t:00.0}.png"));
                }, window =>
                {
                    Seconds(window, 2.5);
                    window.CaptureFrame().SavePng(Path.Combine(folder, $"level{level:00}_{sequence}_end.png"));
                });
            }
        }
    }

    /// <summary>Opens a level of the game scene in the window and plays the steps of one of its sequences;
    /// <paramref name="afterStep"/> runs after each input, <paramref name="atEnd"/> after the last.</summary>
    private void Play(int level, string sequence, Action<RaylibHost, float> afterStep, Action<RaylibHost> atEnd)
    {
        SluiceGame.ResetRun();
        var content = ContentFolder();
        var script = LevelScript.Read(new ContentLibrary(content).ParseFile($"levels/level{level:00}.yaml"));
        var steps = (sequence == "solution" ? script.Solution : script.Losing).ShouldNotBeNull();
        using var host = new HeadlessHost(strict: false);
        var runtime = host.Runtime;
        var prefs = new MemoryPreferences();
        prefs.SetInt(StoreManager.LEVELS_UNLOCK, level);
        runtime.SetService<IPreferences>(prefs);
        runtime.SetService<IAudioOutput>(new NullAudioOutput(logCapacity: 0));
        SluiceGame.Install(runtime, content, SoundLoading.Lazy);
        using var window = TestWindow.Open(runtime, output, width: 540, height: 960);
        if (window == null) return;
        runtime.Scenes.LoadSceneAsync(SluiceGame.GameSceneName);
        for (int i = 0; i < 600 && !Playercontroller.Obj.Alive(); i++) window.Step();
        Playercontroller.Obj.Alive().ShouldBeTrue("the level made no hero");
        double start = runtime.Clock.Time;
        var root = Levelshandler.Obj!.CurrentLevelRoot!;

        foreach (var step in steps)
        {
            while (runtime.Clock.Time - start < step.at) window.Step();
            var target = root.Transform.Find(step.Target).ShouldNotBeNull().GameObject;
            var c = target.GetComponentInChildren<Collider2D>();
            var world = c != null ? c.Bounds.Center : target.Transform.Position.XY();
            var from = Camera.Main!.WorldToScreen(new Vector3(world, 0));
            var delta = step.dir switch
            {
                "up" => new Vector2(0, step.distance), "down" => new Vector2(0, -step.distance),
                "left" => new Vector2(-step.distance, 0), _ => new Vector2(step.distance, 0),
            };
            var to = Camera.Main!.WorldToScreen(Camera.Main.ScreenToWorld(from) + new Vector3(delta, 0));
            runtime.Input.PointerDown(from);
            window.Step();
            if (step.tap == null)
                for (int i = 1; i <= 8; i++)
                {
                    runtime.Input.PointerMove(Vector2.Lerp(from, to, i / 8f));
                    window.Step();
                }
            runtime.Input.PointerUp(step.tap == null ? to : from);
            window.Step();
            afterStep(window, step.at);
        }
        atEnd(window);
        SluiceGame.ResetRun();
    }

    private static void Seconds(RaylibHost window, double seconds)
    {
        for (int i = 0; i < Math.Round(seconds * 60); i++) window.Step();
    }
}
