namespace Sluice.Engine.Physics;

/// <summary>
/// Which of several colliders or volumes under a point is picked first: the one nearest the camera
/// (smallest world z), then the one enabled most recently.
/// </summary>
internal static class PickOrder
{
    private static long next;

    /// <summary>Increases across the process; only the order of serials within one runtime matters.</summary>
    public static long Next() => Interlocked.Increment(ref next);

    public static int Compare(Collider2D a, Collider2D b)
    {
        int c = a.Transform.Position.Z.CompareTo(b.Transform.Position.Z);
        return c != 0 ? c : b.PickSerial.CompareTo(a.PickSerial);
    }

    /// <summary>Whether a candidate at (<paramref name="z"/>, <paramref name="serial"/>) comes before the best so far.</summary>
    public static bool Before(float z, long serial, float bestZ, long bestSerial) =>
        z < bestZ || (z == bestZ && serial > bestSerial);
}
