using System.Numerics;

namespace Sluice.Engine.Tweening;

/// <summary>
/// A value pulled towards a target by a damped spring, for springy UI (a button that pops, a meter that
/// wobbles into place). <see cref="DampingRatio"/> 1 settles as fast as possible without overshoot; below 1
/// it overshoots and wobbles, above 1 it creeps. <see cref="AngularFrequency"/> (radians per second) sets
/// how quick it is: about 2π × swings per second. The motion is solved exactly per step, so it is stable
/// for any frame time and the same for the same total time however the frames fall.
/// </summary>
public struct DampedSpring
{
    public float Value;
    public float Velocity;
    public float Target;
    public float DampingRatio;
    public float AngularFrequency;

    public DampedSpring(float value, float dampingRatio, float angularFrequency)
    {
        Value = value;
        Target = value;
        Velocity = 0f;
        DampingRatio = dampingRatio;
        AngularFrequency = angularFrequency;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds and returns the new value.</summary>
    public float Step(float dt)
    {
        Step(ref Value, ref Velocity, Target, DampingRatio, AngularFrequency, dt);
        return Value;
    }

    /// <summary>Whether the value is within <paramref name="epsilon"/> of the target and nearly still.</summary>
    public readonly bool IsSettled(float epsilon = 1e-3f) => MathF.Abs(Value - Target) <= epsilon && MathF.Abs(Velocity) <= epsilon;

    /// <summary>Puts the value on the target at rest.</summary>
    public void Snap()
    {
        Value = Target;
        Velocity = 0f;
    }

    /// <summary>Advances a value and its velocity towards <paramref name="target"/> by <paramref name="dt"/> seconds.</summary>
    public static void Step(ref float value, ref float velocity, float target, float dampingRatio, float angularFrequency, float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        float w = angularFrequency;
        if (!(w > 0f) || !float.IsFinite(w))
        {
            // no spring: nothing pulls, the value coasts
            value += velocity * dt;
            return;
        }
        float z = dampingRatio > 0f && float.IsFinite(dampingRatio) ? dampingRatio : 0f;
        double x0 = value - target, v0 = velocity, t = dt;
        double x, v;
        if (Math.Abs(z - 1f) < 1e-4f)
        {
            // critically damped: (A + B t) e^(−w t)
            double b = v0 + w * x0;
            double e = Math.Exp(-w * t);
            x = (x0 + b * t) * e;
            v = (v0 - w * b * t) * e;
        }
        else if (z < 1f)
        {
            double wd = w * Math.Sqrt(1.0 - z * z);
            double e = Math.Exp(-z * w * t);
            double c = Math.Cos(wd * t), s = Math.Sin(wd * t);
            double b = (v0 + z * w * x0) / wd;
            x = e * (x0 * c + b * s);
            v = e * (v0 * c - (x0 * wd + z * w * b) * s);
        }
        else
        {
            double root = Math.Sqrt(z * z - 1.0);
            double r1 = -w * (z - root), r2 = -w * (z + root);
            double c2 = (v0 - r1 * x0) / (r2 - r1);
            double c1 = x0 - c2;
            double e1 = Math.Exp(r1 * t), e2 = Math.Exp(r2 * t);
            x = c1 * e1 + c2 * e2;
            v = c1 * r1 * e1 + c2 * r2 * e2;
        }
        value = (float)(target + x);
        velocity = (float)v;
    }

    /// <summary>The same spring for each component of a vector.</summary>
    public static void Step(ref Vector2 value, ref Vector2 velocity, Vector2 target, float dampingRatio, float angularFrequency, float dt)
    {
        Step(ref value.X, ref velocity.X, target.X, dampingRatio, angularFrequency, dt);
        Step(ref value.Y, ref velocity.Y, target.Y, dampingRatio, angularFrequency, dt);
    }

    public static void Step(ref Vector3 value, ref Vector3 velocity, Vector3 target, float dampingRatio, float angularFrequency, float dt)
    {
        Step(ref value.X, ref velocity.X, target.X, dampingRatio, angularFrequency, dt);
        Step(ref value.Y, ref velocity.Y, target.Y, dampingRatio, angularFrequency, dt);
        Step(ref value.Z, ref velocity.Z, target.Z, dampingRatio, angularFrequency, dt);
    }
}
