/*
 * Resolves a clip's track paths and event method names against one animator's object up front, so
 * playback needs no lookup by name. The animator builds a binding when it first samples the clip
 * or fires its events and keeps it in a dictionary by clip. It then walks Tracks to write the pose
 * and indexes Events to make the calls. Children or components added later go unseen until the
 * binding is dropped and rebuilt.
 */
using System.Reflection;
using Sluice.Engine.Rendering;
using Sluice.Engine.UI;

namespace Sluice.Engine.Animation;

/// <summary>A clip's tracks and events resolved against one animator's object: the child each track moves and
/// the methods each event calls. Built once per animator and clip; <see cref="Animator.Rebind"/> builds it again.</summary>
internal sealed class ClipBinding
{
    public struct Track
    {
        public AnimationTrack Data;
        public Transform? Transform;
        /// <summary>
        /// Set for Alpha and Color tracks, null for the rest; sampling uses it for those two
        /// without a null check.
        /// </summary>
        public IColorTarget? ColorTarget;
    }

    public struct Receiver
    {
        public Component Component;
        public Action Call;
    }

    public readonly AnimationClip Clip;
    public readonly Track[] Tracks;
    /// <summary>
    /// Parallel to the clip's event list: Events[i] holds the receivers of clip.Events[i], and is
    /// empty when nothing answers.
    /// </summary>
    public readonly Receiver[][] Events;

    public ClipBinding(Animator animator, AnimationClip clip, Action<string> warn)
    {
        Clip = clip;
        // Must run before Events is filled, since sorting afterwards would pair receivers with the
        // wrong events.
        clip.Prepare();
        var root = animator.Transform;

        var tracks = new List<Track>(clip.Tracks.Count);
        foreach (var t in clip.Tracks)
        {
            // Without keys a track evaluates to 0, or white for a colour, and would overwrite the
            // property.
            if (t == null || t.Keys.Count == 0) continue;
            var target = string.IsNullOrEmpty(t.Path) ? root : root.Find(t.Path);
            if (target == null)
            {
                warn($"{animator}: clip '{clip.Name}' animates '{t.Path}', which is not a child of the object");
                continue;
            }
            IColorTarget? color = null;
            if (t.Property is AnimatedProperty.Alpha or AnimatedProperty.Color)
            {
                color = target.GameObject.GetComponent<IColorTarget>();
                if (color == null)
                {
                    warn($"{animator}: clip '{clip.Name}' fades '{target.Path}', which has no colour target");
                    continue;
                }
            }
            tracks.Add(new Track { Data = t, Transform = target, ColorTarget = color });
        }
        Tracks = tracks.ToArray();

        Events = new Receiver[clip.Events.Count][];
        for (int i = 0; i < clip.Events.Count; i++)
        {
            var e = clip.Events[i];
            var found = new List<Receiver>();
            if (e != null && !string.IsNullOrEmpty(e.Method))
                foreach (var c in animator.GameObject.Components)
                {
                    if (c.IsDestroyed || BindingMethods.FindEvent(c.GetType(), e.Method) is not { } m) continue;
                    found.Add(new Receiver { Component = c, Call = Caller(c, m) });
                }
            if (found.Count == 0 && e != null)
                warn($"{animator}: clip '{clip.Name}' calls '{e.Method}' at {e.Time}s, but no component of the object has a public method of that name without parameters");
            Events[i] = found.ToArray();
        }
    }

    private static Action Caller(Component c, MethodInfo m)
    {
        // An Action binds directly only to a void method; other methods go through a lambda that
        // drops the result.
        if (m.ReturnType == typeof(void)) return (Action)Delegate.CreateDelegate(typeof(Action), c, m);
        return () => BindingMethods.Call(m, c, Array.Empty<object?>());
    }

    /// <summary>Names of <paramref name="clip"/>'s events that no component of <paramref name="obj"/> can take,
    /// by the rule the animator calls them with.</summary>
    public static IEnumerable<AnimationEvent> Unanswered(AnimationClip clip, GameObject obj)
    {
        // Runs lazily, reading the clip and components as the caller enumerates; an event with an
        // empty method name counts as unanswered.
        foreach (var e in clip.Events)
        {
            if (e == null) continue;
            bool answered = !string.IsNullOrEmpty(e.Method) &&
                            obj.Components.Any(c => !c.IsDestroyed && BindingMethods.FindEvent(c.GetType(), e.Method) != null);
            if (!answered) yield return e;
        }
    }
}
