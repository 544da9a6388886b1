/*
 * Exercises the liquid code in a HeroStage: WaterCreator as a grid body and as a pipe, Createwater
 * as a burst, Checklavaonground as a catching surface, the drawing batch, and the content rule for
 * liquid sizes. The helpers load drop templates, build creators inactive and switch them on once
 * their fields are set, since activation is what starts them. Tests then either inspect the result
 * at once or run the stage for a span chosen to fall between two timed events. Gravity is set in
 * the constructor, and tests that need drops to stay put turn it off again.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Sluice.Engine;
using Sluice.Engine.Content;
using Sluice.Engine.Physics;
using Sluice.Engine.Rendering;
using Sluice.Game.Tests.level;

namespace Sluice.Game.Tests.hazards;

/// <summary>Liquid bodies, pipes, bursts and the surfaces that take liquid, in the headless host with gravity on.</summary>
public sealed class LiquidTests : IDisposable
{
    private readonly HeroStage stage = new();

    public LiquidTests() => stage.Host.Runtime.GetSystem<PhysicsWorld2D>().Gravity = new Vector2(0f, -9.81f);

    public void Dispose() => stage.Dispose();

    private static GameObject Template(string name)
    {
        // Load errors are collected and asserted empty, so a damaged template fails here and not
        // later as an odd physics result.
        var errors = new List<ContentError>();
        // kept under a hidden holder, as the content loader keeps the templates a scene refers to
        var holder = new GameObject("Templates");
        // The holder is switched off before the template is created under it, so the template
        // itself stays inactive in the hierarchy and does not fall or count as a live drop.
        holder.SetActive(false);
        var t = ContentLoader.InstantiateTemplate(HeroContent.Library, name, holder.Transform, errors: errors).ShouldNotBeNull();
        errors.ShouldBeEmpty();
        return t;
    }

    private static GameObject Marker(string name)
    {
        // Starts inactive, so a test can tell that the code under test switched it on.
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    /// <summary>A creator built inactive, so its fields are set before it is made, as content does.</summary>
    private static WaterCreator Creator(WaterCreator.liquidType type, int rows, int columns, Action<WaterCreator>? more = null)
    {
        var go = new GameObject("Liquid");
        go.SetActive(false);
        var c = go.AddComponent<WaterCreator>();
        c._liquidType = type;
        c.rows = rows;
        c.columns = columns;
        // Selects the grid body. The pipe test leaves this field alone and still pours, so the
        // default is a pipe and a grid has to ask for this.
        c.isPipe = false;
        c.waterParticle = Template(type == WaterCreator.liquidType.lava ? "liquids/lava-drop" : "liquids/water-drop");
        // Runs after the defaults above and before activation, so a test can override any field in
        // time.
        more?.Invoke(c);
        // The grid is built during this call: several tests read the drops straight afterwards
        // without running a frame.
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// Takes direct children that have a body. Effects hang one level deeper, on a drop, and are
    /// therefore not counted.
    /// </summary>
    private static List<GameObject> Particles(WaterCreator c) =>
        c.Transform.Children.Select(t => t.GameObject).Where(g => g.GetComponent<Rigidbody2D>() != null).ToList();

    /// <summary>
    /// The effect row is rows - 1 and the middle is columns / 2 rounded down: 6 columns give 3, 5
    /// give 2, and 1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(4, 6, 3, 3)]   // effect on row 3, smoke on row 0, middle column 3
    [InlineData(1, 5, 0, 2)]   // one row: both on row 0
    [InlineData(3, 1, 2, 0)]   // one column: the middle is column 0
    public void A_lava_body_is_a_grid_of_tagged_particles_with_its_effect_and_smoke_in_the_middle(int rows, int columns, int effectRow, int middle)
    {
        var glow = Marker("Glow");
        var smoke = Marker("Smoke");
        var c = Creator(WaterCreator.liquidType.lava, rows, columns, x => { x.lavaParticleRef = glow; x.lavaSmokeRef = smoke; x.GScale = 3f; });

        var drops = Particles(c);
        drops.Count.ShouldBe(rows * columns);
        drops.ShouldAllBe(d => d.Tag == "Lava" && d.Layer == LiquidLayer.Layer);
        // GScale is 3 here and the drops still come out at 4, so the tenfold scaling of water does
        // not apply to lava.
        drops.ShouldAllBe(d => d.GetComponent<Rigidbody2D>()!.GravityScale == 4f);
        drops.ShouldAllBe(d => d.GetComponent<LiquidBlob>() != null);
        // one unit apart, down and to the right
        var at = drops.Select(d => d.Transform.LocalPosition.XY()).ToHashSet();
        // With the count already equal to rows * columns, finding every cell also proves that no
        // two drops share one.
        for (int r = 0; r < rows; r++)
        for (int col = 0; col < columns; col++) at.ShouldContain(new Vector2(col, -r));

        GameObject At(int r, int col) => drops.Single(d => d.Transform.LocalPosition.XY() == new Vector2(col, -r));
        // Exactly one drop may carry the glow. The name is matched by its start because an
        // instantiated copy can have a suffix such as "(Clone)".
        drops.Count(d => d.Transform.Find("Glow(Clone)") != null || d.Transform.Children.Any(k => k.GameObject.Name.StartsWith("Glow"))).ShouldBe(1);
        At(effectRow, middle).Transform.Children.ShouldContain(k => k.GameObject.Name.StartsWith("Glow"));
        At(0, middle).Transform.Children.ShouldContain(k => k.GameObject.Name.StartsWith("Smoke"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_water_body_falls_at_ten_times_its_scale_and_reacts_to_gas_only_on_gas_levels(bool gas)
    {
        var c = Creator(WaterCreator.liquidType.water, 2, 3, x => { x.GScale = 0.15f; x.isGasLevel = gas; });
        var drops = Particles(c);
        drops.Count.ShouldBe(6);
        drops.ShouldAllBe(d => d.Tag == "water");
        // 0.15 times 10 is not exact in floating point, hence the tolerance around 1.5.
        drops.ShouldAllBe(d => MathF.Abs(d.GetComponent<Rigidbody2D>()!.GravityScale - 1.5f) < 1e-5f);
        drops.ShouldAllBe(d => (d.GetComponent<WaterCollision>() != null) == gas);
    }

    [Theory]
    [InlineData(WaterCreator.liquidType.water)]
    [InlineData(WaterCreator.liquidType.lava)]
    public void Every_drop_copied_from_its_template_is_drawn_by_its_layer(WaterCreator.liquidType type)
    {
        var drops = Particles(Creator(type, 3, 4));
        drops.Count.ShouldBe(12);
        var batches = stage.Host.Runtime.GetSystem<RenderRegistry>().Renderers.OfType<LiquidBlobBatch>().ToList();
        // All the drops share a single batch renderer, which must be on their layer to be drawn
        // with it.
        batches.ShouldHaveSingleItem().GameObject.Layer.ShouldBe(drops[0].Layer);
        var discs = new DiscCounter();
        batches[0].Draw(discs);
        discs.Centres.Count.ShouldBe(12);
        foreach (var d in drops) discs.Centres.ShouldContain(d.GetComponent<Rigidbody2D>()!.Position);

        // a drop that goes is drawn no more, and one that comes back is drawn once
        drops[0].SetActive(false);
        // Off and on again must not register the drop twice. Of 12 drops one stays off, so 11
        // discs are expected; a double entry would make it 12.
        drops[1].SetActive(false);
        drops[1].SetActive(true);
        // The counter adds up over draws, so it is emptied before the second one.
        discs.Centres.Clear();
        batches[0].Draw(discs);
        discs.Centres.Count.ShouldBe(11);
    }

    /// <summary>The centres of the soft discs a renderer draws.</summary>
    private sealed class DiscCounter : NullDrawContext
    {
        public readonly List<Vector2> Centres = new();
        public override void FillCircleGradient(Vector2 center, float radius, Color inner, Color outer) => Centres.Add(center);
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, -1)]
    public void No_grid_is_built_without_rows_or_columns(int rows, int columns) =>
        Particles(Creator(WaterCreator.liquidType.water, rows, columns)).ShouldBeEmpty();

    [Fact]
    public void An_absurd_grid_is_cut_down_to_the_cap_and_logged()
    {
        // Capture starts before the creator is activated, because the message is logged while the
        // grid is built.
        using var log = Log.Capture();
        var c = Creator(WaterCreator.liquidType.water, 300, 300);
        // alone in its level the body meets the level's allowance of drops before its own cap, in whole rows
        int allowance = Math.Min(WaterCreator.MaxParticles, ContentLimits.Default.MaxLiquidDrops);
        Particles(c).Count.ShouldBeLessThanOrEqualTo(allowance);
        // Cutting to whole rows of 300 loses at most 299 drops. An allowance of 1000, for example,
        // would leave 3 rows, 900 drops, which is above 1000 - 300.
        Particles(c).Count.ShouldBeGreaterThan(allowance - 300);
        log.Entries.ShouldContain(e => e.Message.Contains("300 x 300"));
    }

    [Fact]
    public void A_pipe_pours_one_particle_every_fifth_of_a_second_and_each_lives_five_seconds()
    {
        var container = new GameObject("Drops");
        var pipe = new GameObject("Pipe");
        pipe.Transform.Position = new Vector3(2f, 3f, 0f);
        pipe.SetActive(false);
        var c = pipe.AddComponent<WaterCreator>();
        c.waterParticle = Template("liquids/lava-drop");
        c.waterContainer = container;
        c.GScale = 0.5f;
        pipe.SetActive(true);

        // frame times add up to a fifth of a second only just after it: at 50 frames a second every eleventh frame pours
        stage.Seconds(2.0);
        var poured = container.Transform.Children.Select(t => t.GameObject).ToList();
        // Two seconds are 100 frames, and 100 / 11 gives 9 pours, or 10 if one falls at the very
        // start.
        poured.Count.ShouldBeInRange(9, 10);
        poured.ShouldAllBe(d => d.Transform.LocalScale == new Vector3(2.5f));
        poured.ShouldAllBe(d => d.GetComponent<Rigidbody2D>()!.GravityScale == 0.5f);
        stage.Seconds(3.3);
        // At 5.3 s the first drop, poured at about 0.22 s, is past its five seconds.
        poured[0].IsDestroyed.ShouldBeTrue();
        // 265 frames make about 24 pours, less the first drop, which has expired.
        container.Transform.ChildCount.ShouldBeInRange(21, 24);
        c.isPipe = false;
        // Nothing new is poured now, so 5.1 s outlasts even the youngest drop.
        stage.Seconds(5.1);
        container.Transform.ChildCount.ShouldBe(0);
    }

    [Fact]
    public void A_burst_makes_its_particles_one_every_hundredth_of_a_second_beside_itself()
    {
        var sample = Template("liquids/water-drop");
        var go = new GameObject("Burst");
        go.Transform.Position = new Vector3(1f, 1f, 0f);
        go.SetActive(false);
        var b = go.AddComponent<Createwater>();
        b.Watersample = sample;
        b.LiquidCount = 10;
        go.SetActive(true);
        // Turned off before the first frame, so the drops keep the position at which they were
        // made and it can be checked at the end.
        stage.Host.Runtime.GetSystem<PhysicsWorld2D>().Gravity = Vector2.Zero;
        // ActiveInHierarchy leaves out the sample itself, which has the same tag but sits under
        // the inactive holder.
        int Made() => stage.Host.Runtime.AllObjects().Count(o => o.Tag == "water" && o.ActiveInHierarchy);
        stage.Seconds(0.04);
        Made().ShouldBeInRange(2, 7);
        stage.Seconds(0.1);
        // Ten drops at a hundredth of a second each need 0.1 s. By now 0.14 s have passed, so the
        // count must also have stopped at LiquidCount.
        Made().ShouldBe(10);
        stage.Host.Runtime.AllObjects().First(o => o.Tag == "water" && o.ActiveInHierarchy).Transform.Position.XY()
            .ShouldBe(new Vector2(1.2f, 1.2f));
    }

    /// <summary>A surface on the floor with its three objects, and something to drop on it.</summary>
    private (Checklavaonground Surface, GameObject Smoke, GameObject LavaSmoke, GameObject Pool) Surface(float disableTime = 2f)
    {
        var go = new GameObject("Catcher");
        go.Transform.Position = new Vector3(0f, -2f, 0f);
        // Centred at y = -2 and 0.4 high, so the top of the surface is at -1.8.
        go.AddComponent<BoxCollider2D>().Size = new Vector2(6f, 0.4f);
        var s = go.AddComponent<Checklavaonground>();
        var smoke = Marker("Steam");
        var lavaSmoke = new GameObject("PoolSmoke");
        var pool = new GameObject("Pool");
        s.Smokeobj = smoke;
        s.Lavasmoke = lavaSmoke;
        s.DisableObj = pool;
        s.DisableTime = disableTime;
        return (s, smoke, lavaSmoke, pool);
    }

    /// <summary>
    /// At the default height a drop of radius 0.1 has its underside at -1.76, just 0.04 above the
    /// surface, so it lands within about 0.1 s and the timings below stay tight.
    /// </summary>
    private GameObject Drop(string template, float x, float y = -1.66f)
    {
        var d = GameObject.Instantiate(Template(template));
        d.Transform.Position = new Vector3(x, y, 0f);
        d.Transform.LocalScale = new Vector3(0.2f);
        return d;
    }

    [Fact]
    public void Lava_on_the_surface_is_swallowed_and_sets_off_the_smoke_once()
    {
        var (s, steam, lavaSmoke, pool) = Surface();
        var first = Drop("liquids/lava-drop", 0f);
        stage.Seconds(0.2);
        first.ActiveSelf.ShouldBeFalse();
        s.islavaonground.ShouldBeTrue();
        lavaSmoke.ActiveSelf.ShouldBeFalse("lava hides the pool's smoke at once");
        steam.ActiveSelf.ShouldBeFalse();
        stage.Seconds(0.5);
        steam.ActiveSelf.ShouldBeTrue();
        pool.ActiveSelf.ShouldBeTrue();

        var second = Drop("liquids/lava-drop", 1f);
        stage.Seconds(0.3);
        second.ActiveSelf.ShouldBeFalse();
        // Checked 0.3 s after the second drop was released: it has been swallowed, yet it must not
        // have scheduled the smoke again.
        s.IsScheduled(nameof(Checklavaonground.Showsmokeobj)).ShouldBeFalse("the sequence runs once");
        // This brings the total to 2.3 s, past the DisableTime of 2 s plus the short fall.
        stage.Seconds(1.3);
        pool.ActiveSelf.ShouldBeFalse();
        steam.ActiveSelf.ShouldBeTrue("the steam stays");
    }

    [Fact]
    public void Water_on_the_surface_hides_the_lava_smoke_only_after_a_second()
    {
        var (s, steam, lavaSmoke, _) = Surface();
        Drop("liquids/water-drop", 0f);
        stage.Seconds(0.2);
        s.islavaonground.ShouldBeTrue();
        lavaSmoke.ActiveSelf.ShouldBeTrue();
        stage.Seconds(0.5);
        steam.ActiveSelf.ShouldBeTrue();
        lavaSmoke.ActiveSelf.ShouldBeTrue();
        // 1.2 s in total: the landing at about 0.1 s plus the one second delay.
        stage.Seconds(0.5);
        lavaSmoke.ActiveSelf.ShouldBeFalse();
    }

    [Fact]
    public void Stones_are_swallowed_without_the_smoke_and_the_hero_is_never_swallowed()
    {
        var (s, steam, _, _) = Surface();
        var rock = GameObject.Instantiate(Template("level/rock"));
        rock.Transform.Position = new Vector3(-1f, -1.2f, 0f);
        // A plain ball with the "Player" tag is enough here, as it has a body and a collider but
        // no controller.
        var hero = new GameObject("Someone") { Tag = "Player" };
        hero.Transform.Position = new Vector3(2f, -1.5f, 0f);
        hero.AddComponent<Rigidbody2D>();
        hero.AddComponent<CircleCollider2D>().Radius = 0.2f;
        stage.Seconds(0.6);
        rock.ActiveSelf.ShouldBeFalse();
        hero.ActiveSelf.ShouldBeTrue();
        s.islavaonground.ShouldBeFalse();
        steam.ActiveSelf.ShouldBeFalse();
    }

    [Theory]
    [InlineData("liquids/lava-drop", true)]
    [InlineData("liquids/water-drop", false)]
    public void The_hero_dies_in_lava_and_wades_through_water(string template, bool dies)
    {
        stage.Route(1f, new Vector2(0, 0));
        stage.AddHero();
        stage.Seconds(0.6);
        // Neighbours are only 0.09 apart sideways, less than a drop's width, so they cycle through
        // three heights 0.2 apart. Drops at the same height are then 0.27 apart and do not start
        // overlapped.
        for (int i = 0; i < 12; i++) Drop(template, -0.5f + i * 0.09f, 2f + (i % 3) * 0.2f);
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(6, 1);
        stage.Seconds(1.5);
        Playercontroller.Isdead.ShouldBe(dies);
        stage.Hud.IsScheduled(nameof(IngameUIhandler.ShowLevelFailPage)).ShouldBe(dies);
    }

    [Fact]
    public void Gas_reaching_a_water_particle_takes_it_away_alone()
    {
        var c = Creator(WaterCreator.liquidType.water, 1, 3, x => x.isGasLevel = true);
        var drops = Particles(c);
        // A bare object stands for the gas and no particles are emitted. The callback is not
        // public, so reflection calls it directly on the middle drop.
        var gas = new GameObject("Gas");
        stage.Host.Runtime.GetSystem<PhysicsWorld2D>().Gravity = Vector2.Zero;
        // the particle system reports the touch to the water's behaviours
        foreach (var comp in drops[1].GetComponents<WaterCollision>())
            typeof(Component).GetMethod("OnParticleCollision", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .Invoke(comp, new object[] { gas });
        // Destruction takes effect at the end of a frame, so one has to pass before IsDestroyed is
        // read.
        stage.Host.Frames(1);
        drops[1].IsDestroyed.ShouldBeTrue();
        drops[0].IsDestroyed.ShouldBeFalse();
        drops[2].IsDestroyed.ShouldBeFalse();
    }

    /// <summary>
    /// Called without an argument, so the compiler supplies this source file's path. Two levels up
    /// from it is the test project's folder, which means the sources must still be where they were
    /// compiled.
    /// </summary>
    private static string Fixtures([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(here))!, "fixtures", "liquids");

    [Fact]
    public void The_validator_rejects_absurd_liquid_sizes_with_the_numbers()
    {
        var errors = new ContentValidator().AddRule(new LiquidContentRule())
            .ValidateFile(new ContentLibrary(Fixtures()), "levels/huge.yaml").Select(e => e.ToString()).ToList();
        errors.ShouldContain(e => e.Contains("Flood") && e.Contains("4000 rows x 4000 columns") && e.Contains("rows"));
        errors.ShouldContain(e => e.Contains("Burst") && e.Contains("100000"));
        // A body within the limits must pass, or a rule that rejects everything would satisfy the
        // checks above.
        errors.ShouldNotContain(e => e.Contains("Fine"));
        errors.ShouldContain(e => e.Contains("Sand") && e.Contains("'Grain' is a rigid ball") && e.Contains("Liquid"));
        // The rule was added by hand above, so this separately checks that the game's own
        // validation includes it.
        GameValidation.Rules.Select(r => r()).OfType<LiquidContentRule>().ShouldNotBeEmpty();
    }
}
