using System.Globalization;

namespace Sluice.Engine.Content;

/// <summary>What counts as a value of an enum when content writes one: a member, or for a flags enum any
/// combination of members' bits. Field values and button arguments both go through here.</summary>
public static class ContentEnums
{
    public static bool IsDefined(Type enumType, object value)
    {
        if (!enumType.IsDefined(typeof(FlagsAttribute), false)) return Enum.IsDefined(enumType, value);
        ulong all = 0;
        foreach (var v in Enum.GetValues(enumType)) all |= Bits(v);
        return (Bits(value) & ~all) == 0;
    }

    /// <summary>"left = 0, right = 1, ..." for messages.</summary>
    public static string Describe(Type enumType) =>
        Suggest.List(Enum.GetValues(enumType).Cast<object>().Select(v => $"{v} = {Convert.ChangeType(v, Enum.GetUnderlyingType(enumType), CultureInfo.InvariantCulture)}"));

    private static ulong Bits(object value) =>
        Enum.GetUnderlyingType(value.GetType()) == typeof(ulong)
            ? Convert.ToUInt64(value, CultureInfo.InvariantCulture)
            : unchecked((ulong)Convert.ToInt64(value, CultureInfo.InvariantCulture));
}
