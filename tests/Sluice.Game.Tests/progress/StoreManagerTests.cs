using Sluice.Engine;
using Sluice.Game;

namespace Sluice.Game.Tests.progress;

public class StoreManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly MemoryPreferences prefs = new();

    public StoreManagerTests() => host.Runtime.SetService<IPreferences>(prefs);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Fresh_install_reads_the_defaults_and_the_first_coin_read_creates_the_key()
    {
        prefs.HasKey("STORECOINS").ShouldBeFalse();
        StoreManager.GET_COINS().ShouldBe(0);
        prefs.HasKey("STORECOINS").ShouldBeTrue();
        StoreManager.Totallevelsunlocked.ShouldBe(1);
        StoreManager.Getcharacterstring.ShouldBe("100000000000000");
        StoreManager.Gethighestcharacterunlocked.ShouldBe(1);
        StoreManager.GetcharacterStatus(1).ShouldBeTrue();
        StoreManager.GetcharacterStatus(2).ShouldBeFalse();
    }

    [Theory]
    [InlineData(500, 500, true, 0)]
    [InlineData(499, 500, false, 499)]
    [InlineData(1200, 1000, true, 200)]
    [InlineData(0, 0, true, 0)]
    public void Paying_succeeds_only_when_the_balance_covers_the_price(int balance, int price, bool paid, int after)
    {
        StoreManager.SET_COINS(balance);
        StoreManager.CHECK_AND_DEDUCTCOINS(price).ShouldBe(paid);
        StoreManager.GET_COINS().ShouldBe(after);
    }

    [Fact]
    public void Gains_add_to_the_stored_balance()
    {
        StoreManager.ADDCOINS(500);
        StoreManager.ADDCOINS(1000);
        prefs.GetInt("STORECOINS").ShouldBe(1500);
    }

    [Fact]
    public void Unlocking_writes_the_ownership_string_and_logs_before_and_after()
    {
        using var log = Log.Capture();
        StoreManager.Unlockcharacter(3);
        prefs.GetString("Characterstatus").ShouldBe("101000000000000");
        StoreManager.Gethighestcharacterunlocked.ShouldBe(3);
        StoreManager.GetcharacterStatus(2).ShouldBeFalse();
        StoreManager.GetcharacterStatus(3).ShouldBeTrue();
        log.Lines.ShouldBe(new[] { "Is Items  Unlock here 100000000000000", "Is Items  Unlock here 101000000000000" });

        StoreManager.Unlockcharacter(3);
        prefs.GetString("Characterstatus").ShouldBe("101000000000000");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(-4)]
    public void Indices_outside_the_string_read_as_not_owned_and_unlock_nothing(int index)
    {
        StoreManager.GetcharacterStatus(index).ShouldBeFalse();
        StoreManager.Unlockcharacter(index);
        prefs.HasKey("Characterstatus").ShouldBeFalse();
    }

    [Theory]
    [InlineData("000000000000000", 1)]
    [InlineData("100000000000001", 15)]
    [InlineData("0110", 3)]
    [InlineData("", 1)]
    public void Highest_owned_character(string stored, int highest)
    {
        prefs.SetString("Characterstatus", stored);
        StoreManager.Gethighestcharacterunlocked.ShouldBe(highest);
    }

    [Fact]
    public void A_damaged_short_ownership_string_reads_missing_characters_as_not_owned_and_unlock_mends_it()
    {
        prefs.SetString("Characterstatus", "11");
        StoreManager.GetcharacterStatus(2).ShouldBeTrue();
        StoreManager.GetcharacterStatus(5).ShouldBeFalse();
        StoreManager.Unlockcharacter(5);
        prefs.GetString("Characterstatus").ShouldBe("110010000000000");
    }

    [Theory]
    // (current level, stored unlock or null when absent) -> stored afterwards
    [InlineData(3, 3, 4)]
    [InlineData(3, null, 4)]
    [InlineData(2, 7, 7)]
    [InlineData(7, 7, 8)]
    [InlineData(9, 5, 10)]
    public void The_unlock_rule_raises_only_from_the_frontier(int level, int? stored, int expected)
    {
        if (stored.HasValue) prefs.SetInt("LEVELSUNLOCK", stored.Value);
        StoreManager.RaiseUnlock(level);
        prefs.GetInt("LEVELSUNLOCK").ShouldBe(expected);
    }

    [Fact]
    public void Key_names_and_tables_are_the_stored_ones()
    {
        StoreManager.KEY_COINS.ShouldBe("STORECOINS");
        StoreManager.LEVELS_UNLOCK.ShouldBe("LEVELSUNLOCK");
        StoreManager.KEYS.ShouldBe("GameKeys");
        StoreManager.ISPLAYING_SOUND.ShouldBe("IsPlayingSound");
        StoreManager.BikeUnlock.ShouldBe(Enumerable.Range(1, 15).Select(i => $"Bike{i}"));
        StoreManager.BikeCost[9].ShouldBe(850000);
        StoreManager.BikeCost.Length.ShouldBe(15);
    }
}
