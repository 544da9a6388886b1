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

/// <summary>Real levels of the game as the player sees them: at the start, with a pin half out, at the win
/// and at the death, compared with reviewed pictures.</summary>
public sealed class LevelGoldenTests(ITestOutputHelper output)
{
    private readonly GoldenImage golden = new();

    private static string ContentFolder([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "content"));

    /// <summary>Opens <paramref name="level"/> of the game scene in the window, runs it to the moment the hero appears, then hands over.</summary>
    private void Play(int level, Action<RaylibHost, Func<string, Vector2>, Action<string, Vector2>> act)
    {
        SluiceGame.ResetRun();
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
        Vector2 ScreenOf(string path)
        {
            var target = root.Transform.Find(path).ShouldNotBeNull().GameObject;
            var c = target.GetComponentInChildren<Collider2D>();
            var world = c != null ? c.Bounds.Center : target.Transform.Position.XY();
            return Camera.Main!.WorldToScreen(new Vector3(world, 0));
        }
        void Swipe(string path, Vector2 worldDelta)
        {
            var from = ScreenOf(path);
            var to = Camera.Main!.WorldToScreen(Camera.Main.ScreenToWorld(from) + new Vector3(worldDelta, 0));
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
        act(window, ScreenOf, Swipe);
        SluiceGame.ResetRun();
    }

    private static void Seconds(RaylibHost window, double seconds)
    {
        for (int i = 0; i < Math.Round(seconds * 60); i++) window.Step();
    }

    [Fact]
    public void A_level_at_its_start_and_with_a_pin_half_out()
    {
        Play(3, (window, _, swipe) =>
        {
            Seconds(window, 6);
            golden.Check(window.CaptureFrame(), "level_start", output);
            swipe("PitPin", new Vector2(2f, 0));
            Seconds(window, 0.12);
            golden.Check(window.CaptureFrame(), "level_pin_half", output);
        });
    }

    [Fact]
    public void A_won_level_cheers_under_the_stars()
    {
        Play(1, (window, _, swipe) =>
        {
            Seconds(window, 2);
            swipe("Gate", new Vector2(0, 2f));
            for (int i = 0; i < 900 && !Playercontroller.Obj!.Stopnow; i++) window.Step();
            Playercontroller.Obj!.Stopnow.ShouldBeTrue("the hero did not reach the goal");
            Seconds(window, 1.2);
            golden.Check(window.CaptureFrame(), "level_win", output);
        });
    }

    [Fact]
    public void A_rock_on_the_hero_ends_the_level()
    {
        Play(2, (window, _, swipe) =>
        {
            Seconds(window, 2);
            swipe("RockPin", new Vector2(2f, 0));
            for (int i = 0; i < 900 && !Playercontroller.Isdead; i++) window.Step();
            Playercontroller.Isdead.ShouldBeTrue("the rock missed the hero");
            Seconds(window, 1.0);
            golden.Check(window.CaptureFrame(), "level_death", output);
        });
    }
}
