/*
 * Runs wins, a hero purchase and a first coin gain, mostly against a preference store wrapped in
 * CommitLog, and inspects the snapshots it took. Starting values are seeded before the log is
 * installed as the IPreferences service, so they don't count as commits. Changing picks the
 * snapshots where one key took a new value, and Value reads another key from the same snapshot,
 * which shows that the values arrived together.
 */
using Sluice.Engine;
using Sluice.Game.Tests.screens;

namespace Sluice.Game.Tests.progress;

/// <summary>
/// Every outcome that changes several keys reaches the store as one change: a game killed at any moment
/// has all of them or none. Checked on the states a store would hold on disk after each of its commits.
/// </summary>
public class ResultWriteTests
{
    /// <summary>
    /// A store in memory that remembers what a file store would hold after each commit: after every write
    /// made outside a batch, and at the end of each outermost batch.
    /// </summary>
    private sealed class CommitLog(MemoryPreferences inner) : IPreferences
    {
        /// <summary>
        /// Number of batches now open; Wrote takes a snapshot only when it is zero.
        /// </summary>
        private int depth;
        public readonly List<IReadOnlyDictionary<string, object>> Commits = new();

        private void Wrote()
        {
            if (depth == 0) Commits.Add(inner.Snapshot());
        }

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public bool HasKey(string key) => inner.HasKey(key);
        public void SetInt(string key, int value) { inner.SetInt(key, value); Wrote(); }
        public void SetFloat(string key, float value) { inner.SetFloat(key, value); Wrote(); }
        public void SetString(string key, string value) { inner.SetString(key, value); Wrote(); }
        public void DeleteKey(string key) { inner.DeleteKey(key); Wrote(); }
        public void DeleteAll() { inner.DeleteAll(); Wrote(); }

        public void Batch(Action changes)
        {
            // A nested batch brings depth from 2 back to 1, so its Wrote records nothing, and the
            // outermost one then records a single snapshot. The finally restores depth when
            // changes throws; the exception then skips Wrote, so a failed batch adds no commit of
            // its own.
            depth++;
            try { inner.Batch(changes); }
            finally { depth--; }
            Wrote();
        }

        /// <summary>The commits in which <paramref name="key"/> took a new value.</summary>
        public IEnumerable<IReadOnlyDictionary<string, object>> Changing(string key, object? before) =>
            Commits.Where(c =>
            {
                // The captured before moves along with the commits: starting at 1200, snapshots of
                // 1200, 1700 and 1700 yield only the second. A missing key counts as null. ToList
                // runs the filter once, since a second pass would start from the last value
                // instead of the first.
                var now = c.TryGetValue(key, out var v) ? v : null;
                bool changed = !Equals(now, before);
                before = now;
                return changed;
            }).ToList();
    }

    private static object? Value(IReadOnlyDictionary<string, object> commit, string key) => commit.TryGetValue(key, out var v) ? v : null;

    [Theory]
    // level, keys held before -> keys after
    [InlineData(3, 0, 1)]
    [InlineData(4, 1, 1)]
    [InlineData(6, 2, 3)]
    public void A_win_stores_its_coins_unlock_and_key_in_one_commit(int level, int keys, int keysAfter)
    {
        using var rig = new HudRig(level: level, keys: keys);
        rig.Prefs.SetInt("STORECOINS", 1200);
        var log = new CommitLog(rig.Prefs);
        rig.Host.Runtime.SetService<IPreferences>(log);

        rig.Hud.ShowLevelCompletePage();
        rig.Host.Seconds(1.6);
        rig.Shown("LevelCompletePage").ShouldBeTrue();

        var coins = log.Changing("STORECOINS", 1200).ShouldHaveSingleItem();
        Value(coins, "STORECOINS").ShouldBe(1700);
        Value(coins, "LEVELSUNLOCK").ShouldBe(level + 1);
        Value(coins, "GameKeys").ShouldBe(keysAfter);
        log.Changing("LEVELSUNLOCK", level).ShouldHaveSingleItem().ShouldBeSameAs(coins);
        // In the level 4 row the keys stay at 1, so no commit changes them; the other rows allow
        // one change.
        log.Changing("GameKeys", keys).Count().ShouldBeLessThanOrEqualTo(1);
        // Relies on the coins seeded above, as the indexer throws on a missing key; LEVELSUNLOCK
        // is read only where the coins differ from 1200.
        log.Commits.ShouldAllBe(c => (int)c["STORECOINS"] == 1200 || (int)c["LEVELSUNLOCK"] == level + 1,
            "no commit holds the coins of the win without its unlock");
    }

    [Fact]
    public void A_win_on_a_scene_without_its_complete_page_still_stores_the_key()
    {
        using var rig = new HudRig(level: 3, keys: 0);
        GameObject.Destroy(rig.Find("LevelCompletePage"));
        rig.Host.Frame();
        rig.Hud.ShowLevelCompletePage();
        rig.Host.Seconds(1.6);
        rig.Prefs.GetInt("GameKeys").ShouldBe(1);
    }

    [Fact]
    public void Buying_a_hero_pays_and_owns_it_in_one_commit()
    {
        using var kit = new MenuKit(p => p.SetInt("STORECOINS", 1500));
        kit.Tap("MainMenu/HeroesButton");
        var log = new CommitLog(kit.Prefs);
        kit.Session.Runtime.SetService<IPreferences>(log);

        kit.Tap("Characters/Panel/Boxes/Box2");

        // The hero costs 1000: 1500 becomes 500, and the same snapshot must carry the status
        // string whose second digit is 1.
        var paid = log.Changing("STORECOINS", 1500).ShouldHaveSingleItem();
        Value(paid, "STORECOINS").ShouldBe(500);
        Value(paid, "Characterstatus").ShouldBe("110000000000000");
        log.Commits.ShouldAllBe(c => (int)c["STORECOINS"] == 1500 || Equals(Value(c, "Characterstatus"), "110000000000000"));
    }

    [Fact]
    public void The_first_gain_on_a_fresh_store_is_one_commit()
    {
        using var host = new HeadlessHost();
        var log = new CommitLog(new MemoryPreferences());
        host.Runtime.SetService<IPreferences>(log);
        // The store holds no keys yet, so anything else ADDCOINS writes the first time must share
        // the commit with the coins.
        StoreManager.ADDCOINS(500);
        log.Commits.ShouldHaveSingleItem()["STORECOINS"].ShouldBe(500);
    }
}
