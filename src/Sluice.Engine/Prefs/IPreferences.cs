namespace Sluice.Engine;

/// <summary>
/// The key-value preference store: ints, floats and strings under string keys. Every write is durable
/// when it returns. Reading a key stored with another type gives the default.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Runs <paramref name="changes"/> as one change of the store: reads inside see its writes at once, and
    /// when it returns every write it made is kept together, or (after a crash) none of them is.
    /// A batch inside a batch joins the outer one, which keeps everything when it ends. When
    /// <paramref name="changes"/> throws, the writes of that batch (only the inner one, when nested) are
    /// undone and the exception goes on to the caller.
    /// </summary>
    void Batch(Action changes);
}

/// <summary>The game's way to the preference store of the running game (a runtime service).</summary>
public static class Prefs
{
    [ThreadStatic] private static IPreferences? fallback;

    public static IPreferences Store =>
        Runtime.Current?.GetService<IPreferences>() ?? (fallback ??= CreateFallback());

    private static IPreferences CreateFallback()
    {
        Log.Warning("No preference store is set up; using one in memory for this run");
        return new MemoryPreferences();
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Keeps the writes of <paramref name="changes"/> together: all of them are stored, or none (see <see cref="IPreferences.Batch"/>).</summary>
    public static void Batch(Action changes) => Store.Batch(changes);
}

/// <summary>
/// A preference store that lives only in memory: tests, and the game's store for a run whose progress
/// cannot be saved (then it may start from the values read from a file it cannot write, and it may hold
/// the progress folder's lock for the run).
/// </summary>
public sealed class MemoryPreferences : IPreferences, IDisposable
{
    private readonly Dictionary<string, object> values = new();

    // the values as each open batch found them, innermost last
    private readonly List<Dictionary<string, object>> batchStarts = new();

    private IDisposable? held;

    public MemoryPreferences() { }

    internal MemoryPreferences(IEnumerable<KeyValuePair<string, PrefValue>> start, IDisposable? held)
    {
        foreach (var (key, v) in start)
            values[key] = v.Kind switch { PrefKind.Int => v.Int, PrefKind.Float => v.Float, _ => (object)v.String! };
        this.held = held;
    }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public void SetFloat(string key, float value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value ?? "";
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(values);

    public void Batch(Action changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        batchStarts.Add(new Dictionary<string, object>(values));
        try
        {
            changes();
        }
        catch
        {
            var start = batchStarts[^1];
            values.Clear();
            foreach (var (k, v) in start) values[k] = v;
            throw;
        }
        finally
        {
            batchStarts.RemoveAt(batchStarts.Count - 1);
        }
    }

    /// <summary>Lets go of the progress folder when this store held it for the run; the values stay readable.</summary>
    public void Dispose()
    {
        held?.Dispose();
        held = null;
    }
}
