using Sluice.Engine;

namespace Sluice.Game;

/// <summary>Kept on the framework object beside the adapter; it has nothing to do in this game.</summary>
public sealed class ShowMerc : Component
{
}
