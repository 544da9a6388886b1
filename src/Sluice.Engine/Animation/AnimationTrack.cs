using Sluice.Engine.Tweening;

namespace Sluice.Engine.Animation;

/// <summary>One animated property of the animator's object or of a descendant.</summary>
public sealed class AnimationTrack
{
    /// <summary>Slash-separated child names from the animator's object ("Body/Arm"); empty for the object itself.</summary>
    public string Path = "";
    public AnimatedProperty Property;

    /// <summary>Keys in time order (they are sorted when the clip is first bound).</summary>
    public List<Keyframe> Keys = new();

    public AnimationTrack() { }

    public AnimationTrack(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Path = path;
        Property = property;
        Keys.AddRange(keys);
    }

    /// <summary>The track's number at <paramref name="time"/>; before the first key the first value, after the last the last.</summary>
    public float Evaluate(float time)
    {
        int n = Keys.Count;
        if (n == 0) return 0f;
        int i = Segment(time);
        if (i < 0) return Keys[0].Value;
        if (i >= n - 1) return Keys[n - 1].Value;
        var a = Keys[i];
        var b = Keys[i + 1];
        return a.Value + (b.Value - a.Value) * Progress(a, b, time);
    }

    /// <summary>The track's colour at <paramref name="time"/>.</summary>
    public Color EvaluateColor(float time)
    {
        int n = Keys.Count;
        if (n == 0) return Color.White;
        int i = Segment(time);
        if (i < 0) return Keys[0].Color;
        if (i >= n - 1) return Keys[n - 1].Color;
        var a = Keys[i];
        var b = Keys[i + 1];
        return Color.Lerp(a.Color, b.Color, Progress(a, b, time));
    }

    private static float Progress(Keyframe a, Keyframe b, float time)
    {
        float span = b.Time - a.Time;
        if (span <= 0f) return 1f;
        float t = (time - a.Time) / span;
        return a.Interpolation switch
        {
            KeyInterpolation.Step => 0f,
            KeyInterpolation.Ease => Easing.Evaluate(a.Ease, t),
            _ => Maths.Clamp01(t),
        };
    }

    /// <summary>The last key at or before <paramref name="time"/>: −1 before the first key.</summary>
    private int Segment(float time)
    {
        int lo = 0, hi = Keys.Count - 1;
        if (time < Keys[0].Time) return -1;
        if (time >= Keys[hi].Time) return hi;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (Keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        return lo;
    }

    internal void SortKeys()
    {
        for (int i = 1; i < Keys.Count; i++)
            if (Keys[i].Time < Keys[i - 1].Time)
            {
                // stable, so two keys at one time keep their order (a jump)
                var sorted = Keys.OrderBy(k => k.Time).ToList();
                Keys.Clear();
                Keys.AddRange(sorted);
                return;
            }
    }
}
