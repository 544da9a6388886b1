using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// The one place that names the player's persistent state and owns the coin balance and the owned
/// characters. Nothing is cached: every read and write goes to the preference store, so every screen sees
/// the stored value and it survives the next start.
/// </summary>
public static class StoreManager
{
    public static string KEY_COINS = "STORECOINS";
    public static string LEVELS_UNLOCK = "LEVELSUNLOCK";
    public static string KEYS = "GameKeys";
    public static string ISPLAYING_SOUND = "IsPlayingSound";
    private static readonly string Characterstatus = "Characterstatus";

    public const int CharacterCount = 15;
    private const string DefaultCharacterString = "100000000000000";

    public static readonly string[] BikeUnlock = Enumerable.Range(1, CharacterCount).Select(i => "Bike" + i).ToArray();

    public static readonly int[] BikeCost =
    {
        0, 5000, 10000, 15000, 25000, 35000, 45000, 60000, 75000, 850000, 1000000, 1150000, 1250000, 1350000, 1500000,
    };

    /// <summary>1-based hero character chosen for this run; −1 until the character page chooses one. Never stored.</summary>
    public static int Characterselected { get => GameRun.Current.Characterselected; set => GameRun.Current.Characterselected = value; }

    public static void init()
    {
        if (!Prefs.HasKey(KEY_COINS)) Prefs.SetInt(KEY_COINS, 0);
    }

    public static int GET_COINS()
    {
        init();
        return Prefs.GetInt(KEY_COINS, 0);
    }

    public static void SET_COINS(int coins) => Prefs.SetInt(KEY_COINS, coins);

    /// <summary>Adds <paramref name="coins"/> to the balance (every gain goes through here); see <see cref="Added"/>.</summary>
    public static void ADDCOINS(int coins) => Prefs.Batch(() => SET_COINS(Added(GET_COINS(), coins)));

    /// <summary>
    /// The balance after adding <paramref name="coins"/>, without ever wrapping: a gain stops at the top of
    /// the number range instead of turning a rich player's balance into a large debt, and a negative amount
    /// (a taking, which no screen makes today; payments go through <see cref="CHECK_AND_DEDUCTCOINS"/>) stops at 0,
    /// or leaves a balance already below 0 where it is. Nothing else is capped: the balance has no upper bound of its own.
    /// </summary>
    public static int Added(int balance, int coins)
    {
        long sum = (long)balance + coins;
        if (coins < 0) sum = Math.Max(sum, Math.Min(balance, 0));
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }

    /// <summary>Pays <paramref name="coins"/> when the balance allows it; otherwise changes nothing and returns false.</summary>
    public static bool CHECK_AND_DEDUCTCOINS(int coins)
    {
        bool paid = false;
        Prefs.Batch(() =>
        {
            int balance = GET_COINS();
            if (balance < coins) return;
            SET_COINS((int)Math.Clamp((long)balance - coins, int.MinValue, int.MaxValue));
            paid = true;
        });
        return paid;
    }

    /// <summary>Buys character <paramref name="index"/> for <paramref name="price"/> coins: the payment and the
    /// ownership are kept together, so a game closed at any moment has either both or neither.</summary>
    public static bool BuyCharacter(int index, int price)
    {
        bool bought = false;
        Prefs.Batch(() =>
        {
            if (!CHECK_AND_DEDUCTCOINS(price)) return;
            Unlockcharacter(index);
            bought = true;
        });
        return bought;
    }

    /// <summary>The stored ownership string, one character per hero ('1' = owned), or the default with only character 1 owned.</summary>
    public static string Getcharacterstring =>
        Prefs.HasKey(Characterstatus) ? Prefs.GetString(Characterstatus, DefaultCharacterString) : DefaultCharacterString;

    /// <summary>Whether character <paramref name="indexvalue"/> (1-based) is owned; positions outside the string read as not owned.</summary>
    public static bool GetcharacterStatus(int indexvalue)
    {
        var s = Getcharacterstring;
        return indexvalue >= 1 && indexvalue <= CharacterCount && indexvalue <= s.Length && s[indexvalue - 1] == '1';
    }

    public static void Unlockcharacter(int Indexvalue)
    {
        if (Indexvalue < 1 || Indexvalue > CharacterCount) return;
        var before = Getcharacterstring;
        // A damaged string of another length is mended to the full length so the unlock is not lost;
        // the positions it had keep their value and missing ones read as not owned.
        var chars = before.PadRight(CharacterCount, '0').ToCharArray();
        chars[Indexvalue - 1] = '1';
        var after = new string(chars);
        Log.Info("Is Items  Unlock here " + before);
        Prefs.SetString(Characterstatus, after);
        Log.Info("Is Items  Unlock here " + after);
    }

    /// <summary>The highest owned character (1-based); 1 when none is owned.</summary>
    public static int Gethighestcharacterunlocked
    {
        get
        {
            var s = Getcharacterstring;
            for (int i = Math.Min(s.Length, CharacterCount); i >= 1; i--)
                if (s[i - 1] == '1') return i;
            return 1;
        }
    }

    public static int Totallevelsunlocked
    {
        get => Prefs.GetInt(LEVELS_UNLOCK, 1);
        set => Prefs.SetInt(LEVELS_UNLOCK, value);
    }

    /// <summary>The unlock rule of the result screens: when <paramref name="currentLevel"/> is not below the
    /// stored unlock (absent counts as 0), store <paramref name="currentLevel"/> + 1.</summary>
    public static void RaiseUnlock(int currentLevel)
    {
        if (currentLevel >= Prefs.GetInt(LEVELS_UNLOCK, 0)) Prefs.SetInt(LEVELS_UNLOCK, currentLevel + 1);
    }
}
