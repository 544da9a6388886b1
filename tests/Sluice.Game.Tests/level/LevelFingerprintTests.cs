/*
 * Tests the fingerprint kept for a level's end state, first through real play and then on a tiny
 * scene. Two tests run LevelCheck.RunAll on one level and pick out the result whose sequence is
 * FingerprintCheck, once under altered gravity and once in a temporary copy of the content that
 * starts without fingerprints. The theory skips play: it takes a digest of the objects built by
 * Scene, applies the one change its case names, and compares a second digest with the first.
 */
using System.Numerics;
using Sluice.Engine;
using Sluice.Engine.Physics;
using Sluice.Game.Tests.Support;

namespace Sluice.Game.Tests.level;

/// <summary>The fingerprint of a level's state after its solution: what it takes in, and that a changed physics
/// constant shows up as a named level whose fingerprint moved.</summary>
public sealed class LevelFingerprintTests
{
    private static readonly Lazy<ShippedLevels> game = new(ShippedLevels.Load);

    /// <summary>
    /// Shared by the runs here; the writing run takes a copy through a with expression, so this
    /// value keeps its settings.
    /// </summary>
    private static readonly LevelCheckOptions PrintsOnly = new() { Framing = false };

    [Fact]
    public void A_changed_gravity_constant_is_caught_as_the_level_whose_fingerprint_moved()
    {
        var level = game.Value.Levels.Single(l => l.Number == 3);
        // The unaltered game has to pass first, otherwise the failure further down could not be
        // put down to gravity.
        var (kept, _) = LevelCheck.RunAll(game.Value.Checker, new[] { level }, options: PrintsOnly);
        kept.ShouldBeTrue("the shipped fingerprint of level 3 holds");

        // a little less than the engine's 9.81 m/s², as a changed constant or solver setting would give
        var lighter = new LevelChecker(GameSession.RepositoryContent)
        {
            Setup = runtime => runtime.GetSystem<PhysicsWorld2D>().Gravity = new Vector2(0f, -9.6f),
        };
        var (ok, results) = LevelCheck.RunAll(lighter, new[] { level }, options: PrintsOnly);

        ok.ShouldBeFalse();
        // Single also demands that the run reports exactly one fingerprint result for the level,
        // whatever other sequences it lists.
        var print = results.Single(r => r.Sequence == LevelCheck.FingerprintCheck);
        print.Passed.ShouldBeFalse();
        print.Line.ShouldContain("level  3 Level3");
        print.Problem.ShouldNotBeNull().ShouldContain("levels/level03.fingerprint");
        print.Problem.ShouldContain("the state after the solution moved");
    }

    [Fact]
    public void A_level_without_a_kept_fingerprint_fails_saying_how_to_write_one_and_once_written_it_holds()
    {
        // Writing fingerprints changes the content folder, so the test works in a uniquely named
        // copy and leaves the repository's files alone.
        var folder = Path.Combine(Path.GetTempPath(), "sluice-prints-" + Guid.NewGuid().ToString("N"));
        var source = GameSession.RepositoryContent;
        try
        {
            foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(source, file);
                // Leaving the fingerprints behind creates the missing-file case; the videos are
                // left out too, and the later runs pass without them.
                if (rel.EndsWith(LevelFingerprint.Extension, StringComparison.Ordinal) || rel.EndsWith(".mp4", StringComparison.Ordinal)) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, rel))!);
                File.Copy(file, Path.Combine(folder, rel));
            }
            var checker = new LevelChecker(folder);
            var level = checker.Levels().Single(l => l.Number == 1);

            var (ok, results) = LevelCheck.RunAll(checker, new[] { level }, options: PrintsOnly);
            ok.ShouldBeFalse();
            results.Single(r => r.Sequence == LevelCheck.FingerprintCheck).Problem
                .ShouldBe("levels/level01.fingerprint: there is no fingerprint; write it with check-levels --write-fingerprints --level 1");

            var written = new List<string>();
            // The callback collects the path of each file written, relative to the content folder,
            // so the next check shows that only the requested level was written.
            LevelCheck.RunAll(checker, new[] { level }, options: PrintsOnly with { WriteFingerprints = true }, written: (file, _) => written.Add(file)).Ok.ShouldBeTrue();
            written.ShouldBe(new[] { "levels/level01.fingerprint" });
            // the same digest the repository keeps: the state depends on the level, not on where it is checked
            File.ReadAllText(Path.Combine(folder, "levels", "level01.fingerprint"))
                .ShouldBe(File.ReadAllText(Path.Combine(source, "levels", "level01.fingerprint")));
            // Run again without the write option, this passes only if the file just written is
            // found and matches a fresh play.
            LevelCheck.RunAll(checker, new[] { level }, options: PrintsOnly).Ok.ShouldBeTrue();
        }
        finally
        {
            // An IOException thrown from the finally block would replace the test's own failure,
            // so a folder that cannot be deleted is left behind.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>A small level: a root with two children of one name, one with a body.</summary>
    private static (HeadlessHost Host, GameObject Root) Scene()
    {
        // The caller takes over the host and has to dispose it.
        var host = new HeadlessHost();
        var root = new GameObject("Level9");
        var a = new GameObject("Rock");
        a.Transform.SetParent(root.Transform, false);
        a.Transform.LocalPosition = new Vector3(1, 2, 0);
        var b = new GameObject("Rock");
        b.Transform.SetParent(root.Transform, false);
        b.Transform.LocalPosition = new Vector3(-1, 2, 0);
        b.AddComponent<Rigidbody2D>();
        b.AddComponent<CircleCollider2D>();
        host.Frame();
        return (host, root);
    }

    public static TheoryData<string, bool> Changes() => new()
    {
        // what is changed after the first digest, and whether the digest must move
        { "nothing", false },
        { "a rock moved by a millimetre", true },
        { "a rock moved by a thousandth of a millimetre", false },
        { "a rock turned", true },
        { "a rock switched off", true },
        { "the two rocks swapped", true },
        { "a rock given speed", true },
        { "a thing added", true },
        { "the moment of the win", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_digest_moves_with_any_change_of_place_turn_activity_order_motion_or_time(string change, bool moves)
    {
        var (host, root) = Scene();
        using var _ = host;
        // No frame runs between the two digests, so physics cannot move the rock with the body,
        // and any difference comes from the switch below.
        var before = LevelFingerprint.Of(root, null, 4.5);
        // In child order, rocks[0] is the plain rock at x 1 and rocks[1] the one with the body.
        // The array is taken before the switch, so a swap does not change which is which.
        var rocks = root.Transform.Children.Select(c => c.GameObject).ToArray();
        double seconds = 4.5;
        switch (change)
        {
            case "a rock moved by a millimetre": rocks[0].Transform.LocalPosition += new Vector3(0.001f, 0, 0); break;
            // The rock goes from x 1 to about 1.000001, which a float can still tell apart from 1,
            // so it is the digest that must ignore so small a step. The case above, 1 to 1.001,
            // must count.
            case "a rock moved by a thousandth of a millimetre": rocks[0].Transform.LocalPosition += new Vector3(0.000001f, 0, 0); break;
            case "a rock turned": rocks[0].Transform.LocalRotation = 5; break;
            case "a rock switched off": rocks[0].SetActive(false); break;
            // Names and positions stay as they were; the order of the children alone has to move
            // the digest.
            case "the two rocks swapped": rocks[1].Transform.SetSiblingIndex(0); break;
            // With no frame to turn speed into movement, the digest must read the velocity itself.
            case "a rock given speed": rocks[1].GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, -1); break;
            case "a thing added": new GameObject("Dust").Transform.SetParent(root.Transform, false); break;
            case "the moment of the win": seconds = 4.52; break;
        }
        var after = LevelFingerprint.Of(root, null, seconds);
        (after.Digest != before.Digest).ShouldBe(moves, change);
        // The root and two rocks make 3, and Dust makes 4; a rock switched off is still counted.
        after.Objects.ShouldBe(change == "a thing added" ? 4 : 3);
    }
}
