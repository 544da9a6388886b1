/*
 * Tests StoreManager's coins, hero ownership and level unlock against an in-memory preference
 * store. StoreManager is static and works through the runtime's IPreferences service, so a test
 * can seed or inspect a raw key in prefs and use the matching StoreManager call on the other side.
 * xUnit builds a new instance for each test case, which gives each one an empty store. Ownership
 * is a string of 15 digits, where hero n is owned when the character at 1-based position n is '1'.
 */
using Sluice.Engine;
using Sluice.Game;

namespace Sluice.Game.Tests.progress;

public class StoreManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly MemoryPreferences prefs = new();

    /// <summary>
    /// The store has to be registered before the first StoreManager call, because the tests expect
    /// its reads and writes to land in this prefs object.
    /// </summary>
    public StoreManagerTests() => host.Runtime.SetService<IPreferences>(prefs);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Fresh_install_reads_the_defaults_and_the_first_coin_read_creates_the_key()
    {
        // This check must come before GET_COINS, since that read itself creates the key.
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

    /// <summary>
    /// Two billion plus two billion is beyond int.MaxValue (2,147,483,647), so the sum stops there.
    /// A loss stops at 0, as 300 - 500 does, but a balance already below zero is left alone: -300
    /// with -500 stays -300 and is not lifted to 0.
    /// </summary>
    [Theory]
    // balance, amount -> balance after
    [InlineData(int.MaxValue - 100, 500, int.MaxValue)]
    [InlineData(int.MaxValue, 1000, int.MaxValue)]
    [InlineData(2_000_000_000, 2_000_000_000, int.MaxValue)]
    [InlineData(-300, 500, 200)]
    [InlineData(700, -500, 200)]
    [InlineData(300, -500, 0)]
    [InlineData(-300, -500, -300)]
    [InlineData(0, int.MinValue, 0)]
    public void Coin_sums_stop_at_the_ends_instead_of_wrapping(int balance, int amount, int after)
    {
        StoreManager.SET_COINS(balance);
        StoreManager.ADDCOINS(amount);
        StoreManager.GET_COINS().ShouldBe(after);
    }

    /// <summary>
    /// A negative price counts as covered and adds to the balance. 100 minus int.MinValue would be
    /// 2,147,483,748, which is 101 too many for an int, so it stops at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, -1, int.MaxValue)]
    [InlineData(100, int.MinValue, int.MaxValue)]
    public void A_negative_price_never_wraps_the_balance(int balance, int price, int after)
    {
        StoreManager.SET_COINS(balance);
        StoreManager.CHECK_AND_DEDUCTCOINS(price).ShouldBeTrue();
        StoreManager.GET_COINS().ShouldBe(after);
    }

    [Theory]
    // balance, price -> bought, balance after, ownership after
    [InlineData(1000, 1000, true, 0, "110000000000000")]
    [InlineData(999, 1000, false, 999, "100000000000000")]
    public void Buying_a_character_pays_and_owns_it_or_does_neither(int balance, int price, bool bought, int after, string owned)
    {
        StoreManager.SET_COINS(balance);
        StoreManager.BuyCharacter(2, price).ShouldBe(bought);
        StoreManager.GET_COINS().ShouldBe(after);
        StoreManager.Getcharacterstring.ShouldBe(owned);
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

        // Unlocking a hero that is already owned leaves the string as it was.
        StoreManager.Unlockcharacter(3);
        prefs.GetString("Characterstatus").ShouldBe("101000000000000");
    }

    /// <summary>
    /// Valid indices run from 1 to 15. The key must still be absent at the end, so neither the read
    /// nor the refused unlock may write the default string.
    /// </summary>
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

    /// <summary>
    /// The result is the 1-based position of the last '1', so "0110" gives 3. With no '1' at all,
    /// or an empty string, it falls back to 1.
    /// </summary>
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
        // The unlock first fills "11" up to 15 characters with zeros and then sets position 5.
        StoreManager.Unlockcharacter(5);
        prefs.GetString("Characterstatus").ShouldBe("110010000000000");
    }

    /// <summary>
    /// A level at or above the stored unlock stores level + 1, so 9 over 5 gives 10. A lower level
    /// changes nothing: 2 under 7 stays 7. An absent key does not block the raise.
    /// </summary>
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
