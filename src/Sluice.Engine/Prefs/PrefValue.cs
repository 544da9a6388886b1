namespace Sluice.Engine;

internal enum PrefKind : byte { Int, Float, String }

/// <summary>One stored preference as the store keeps it in memory: no boxing, so reads never allocate.</summary>
internal readonly struct PrefValue
{
    public readonly PrefKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? String;

    private PrefValue(PrefKind kind, int i, float f, string? s)
    {
        Kind = kind;
        Int = i;
        Float = f;
        String = s;
    }

    public static PrefValue Of(int value) => new(PrefKind.Int, value, 0f, null);
    public static PrefValue Of(float value) => new(PrefKind.Float, 0, value, null);
    public static PrefValue Of(string value) => new(PrefKind.String, 0, 0f, value);

    /// <summary>Same type and same value; floats compare by bits so NaN equals NaN and a rewrite of it is skipped.</summary>
    public bool SameAs(in PrefValue other) => Kind == other.Kind && Kind switch
    {
        PrefKind.Int => Int == other.Int,
        PrefKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(String, other.String, StringComparison.Ordinal),
    };

    /// <summary>The name stored in the type column of the file.</summary>
    public string TypeName => Kind switch
    {
        PrefKind.Int => PrefsDatabase.IntType,
        PrefKind.Float => PrefsDatabase.FloatType,
        _ => PrefsDatabase.StringType,
    };
}
