using Sluice.Engine;
using Sluice.Engine.UI;

namespace Sluice.Game;

/// <summary>Writes the game's version into the text on its object, for a player who has to say which build they have.</summary>
public sealed class VersionLabel : Component
{
    /// <summary>Put before the version.</summary>
    public string Prefix = "Version ";

    protected override void OnEnable()
    {
        var text = GetComponent<UIText>();
        if (text != null) text.Text = Prefix + GameVersion.Of(Runtime).Display;
    }
}
