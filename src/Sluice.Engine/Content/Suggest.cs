namespace Sluice.Engine.Content;

/// <summary>"Did you mean" for names typed in content files: the closest known name within a small edit distance.</summary>
public static class Suggest
{
    public static string? Closest(string typed, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        int limit = typed.Length <= 3 ? 1 : typed.Length <= 5 ? 2 : 3;
        foreach (var k in known)
        {
            int d = string.Equals(k, typed, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(typed, k);
            if (d <= limit && d < bestDistance)
            {
                best = k;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>"a, b, c" for a message, the first <paramref name="max"/> names and how many more: an object with
    /// thousands of children must not make every message about it that long.</summary>
    public static string List(IEnumerable<string> names, int max = 12)
    {
        var shown = new List<string>(max);
        int more = 0;
        foreach (var n in names)
        {
            if (shown.Count < max) shown.Add(n);
            else more++;
        }
        return string.Join(", ", shown) + (more > 0 ? $" and {more} more" : "");
    }

    private static int Distance(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 3) return int.MaxValue;
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
