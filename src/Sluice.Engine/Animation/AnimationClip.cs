namespace Sluice.Engine.Animation;

/// <summary>
/// Keyframed tracks and timed calls, shareable between animators. Plain data: build it in code or let the
/// content loader fill the lists.
/// </summary>
public sealed class AnimationClip
{
    public string Name = "";

    /// <summary>Seconds one pass lasts; 0 or less means up to the last key or event.</summary>
    public float Length;

    /// <summary>Whether the clip repeats, unless its state says otherwise.</summary>
    public bool Loop;

    public List<AnimationTrack> Tracks = new();
    public List<AnimationEvent> Events = new();

    public AnimationClip() { }

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>The length of one pass in seconds.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0f) return Length;
            float end = 0f;
            foreach (var t in Tracks)
                if (t.Keys.Count > 0) end = MathF.Max(end, t.Keys[^1].Time);
            foreach (var e in Events) end = MathF.Max(end, e.Time);
            return end;
        }
    }

    public AnimationClip AddTrack(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Tracks.Add(new AnimationTrack(path, property, keys));
        return this;
    }

    public AnimationClip AddEvent(float time, string method)
    {
        Events.Add(new AnimationEvent(time, method));
        return this;
    }

    /// <summary>Puts keys and events in time order; done when an animator binds the clip.</summary>
    internal void Prepare()
    {
        lock (this)
        {
            foreach (var t in Tracks) t.SortKeys();
            for (int i = 1; i < Events.Count; i++)
                if (Events[i].Time < Events[i - 1].Time)
                {
                    var sorted = Events.OrderBy(e => e.Time).ToList();
                    Events.Clear();
                    Events.AddRange(sorted);
                    break;
                }
        }
    }

    public override string ToString() => $"AnimationClip({Name})";
}
