using System.Numerics;
using Sluice.Engine;

namespace Sluice.Game;

/// <summary>A burst of liquid at one spot: <see cref="LiquidCount"/> particles, one every 0.01 s, from when it is made.</summary>
public sealed class Createwater : Component
{
    public const float Gap = 0.01f;

    public GameObject? Watersample;
    public int LiquidCount = 25;

    protected override void OnCreate()
    {
        // a burst draws on its level's allowance of drops like a body does
        int count = WaterCreator.TakeDrops(this, Math.Min(LiquidCount, WaterCreator.MaxParticles));
        for (int i = 0; i < count; i++) Schedule(nameof(createnow), i * Gap);
    }

    public void createnow()
    {
        if (!Watersample.Alive()) return;
        GameObject.Instantiate(Watersample, Transform.Position + new Vector3(0.2f, 0.2f, 0f), 0f);
    }
}
