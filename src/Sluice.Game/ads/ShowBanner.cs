using Sluice.Engine;

namespace Sluice.Game;

/// <summary>Marks the place of the banner on the framework object; the adapter shows and keeps the banner itself.</summary>
public sealed class ShowBanner : Component
{
}
