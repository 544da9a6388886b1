using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Sluice.Engine;
using Sluice.Engine.Physics;

namespace Sluice.Game;

/// <summary>
/// A digest of a level's state at the moment its solution has won: every object of the level and the hero, in
/// hierarchy order, with its name, whether it is active, its place, turn and size, and the motion of its body.
/// The same level, pieces and physics always give the same digest, so one that moves names the level whose
/// play has changed, however small the change (a gravity constant, a solver setting, a moved piece). It is
/// kept beside the level file, in <c>levelNN.fingerprint</c>.
/// </summary>
public sealed record LevelFingerprint(string Digest, int Objects, double Seconds)
{
    public const string Extension = ".fingerprint";

    /// <summary>Values are rounded to this many decimals before they are hashed: far finer than anything that
    /// shows, coarse enough that the text of a number never depends on how it is printed.</summary>
    private const int Decimals = 4;

    /// <summary>The digest of <paramref name="root"/>'s level and the hero, <paramref name="seconds"/> after the hero appeared.</summary>
    public static LevelFingerprint Of(GameObject root, GameObject? hero, double seconds)
    {
        var text = new StringBuilder();
        int objects = 0;
        void Walk(Transform t, string path)
        {
            objects++;
            var go = t.GameObject;
            var p = t.LocalPosition;
            var s = t.LocalScale;
            text.Append(path).Append(go.ActiveSelf ? " on " : " off ")
                .Append(N(p.X)).Append(' ').Append(N(p.Y)).Append(' ').Append(N(t.LocalRotation)).Append(' ')
                .Append(N(s.X)).Append(' ').Append(N(s.Y));
            if (go.GetComponent<Rigidbody2D>() is { } body)
                text.Append(" v ").Append(N(body.Velocity.X)).Append(' ').Append(N(body.Velocity.Y)).Append(' ').Append(N(body.AngularVelocity));
            text.Append('\n');
            // children by place: two siblings of one name are told apart by their order
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), path + "/" + i + ":" + t.GetChild(i).Name);
        }
        Walk(root.Transform, root.Name);
        // the hero stands in the scene, or rides a pin of the level (then it is walked above already)
        if (hero.Alive() && !hero.Transform.IsChildOf(root.Transform)) Walk(hero.Transform, "hero:" + hero.Name);
        text.Append("t ").Append(N(seconds)).Append('\n');
        var digest = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..24].ToLowerInvariant();
        return new LevelFingerprint(digest, objects, Math.Round(seconds, 2));
    }

    private static string N(float v) => N((double)v);

    private static string N(double v)
    {
        double r = Math.Round(v, Decimals);
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.####", CultureInfo.InvariantCulture);
    }

    /// <summary>The fingerprint file of a level file: <c>levels/level07.yaml</c> has <c>levels/level07.fingerprint</c>.</summary>
    public static string PathOf(string levelFile) => Path.ChangeExtension(levelFile, Extension);

    public string Text(string levelName) =>
        $"# The state of {levelName} when its solution has won, written by check-levels --write-fingerprints.\n" +
        "# check-levels fails when the level plays to another state: look at what changed, then write it again.\n" +
        $"fingerprint: {Digest}\n" +
        FormattableString.Invariant($"won-at: {Seconds:0.00}\n") +
        $"objects: {Objects}\n";

    /// <summary>Reads a fingerprint file; null (with the reason) when it is not there or not one.</summary>
    public static LevelFingerprint? Read(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path))
        {
            problem = "there is no fingerprint";
            return null;
        }
        string? digest = null;
        int objects = 0;
        double seconds = 0;
        foreach (var raw in File.ReadLines(path).Take(100))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int colon = line.IndexOf(':');
            if (colon < 0) continue;
            var key = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            switch (key)
            {
                case "fingerprint": digest = value; break;
                case "objects": int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out objects); break;
                case "won-at": double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds); break;
            }
        }
        if (string.IsNullOrEmpty(digest))
        {
            problem = "the fingerprint file holds no fingerprint: line";
            return null;
        }
        return new LevelFingerprint(digest, objects, seconds);
    }
}
