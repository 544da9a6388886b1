namespace Sluice.Engine.Animation;

/// <summary>A call at a time of a clip: the parameterless method <see cref="Method"/> on every component of the animator's object that has one.</summary>
public sealed class AnimationEvent
{
    public float Time;
    public string Method = "";

    public AnimationEvent() { }

    public AnimationEvent(float time, string method)
    {
        Time = time;
        Method = method;
    }
}
