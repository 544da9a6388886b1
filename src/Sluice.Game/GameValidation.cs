using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Content;

namespace Sluice.Game;

/// <summary>
/// Checks every content file the way the game would build it, with the game's own rules on top of the
/// format's: the `validate` command and the content tests both come through here.
/// </summary>
public static class GameValidation
{
    /// <summary>Rules the game adds; each part of the game that can check its own pieces registers one.</summary>
    public static readonly List<Func<IContentRule>> Rules = new()
    {
        () => new LevelScriptRule(),
        () => new PinContentRule(),
        () => new LiquidContentRule(),
        () => new ResultPageRule(),
        () => new HazardContentRule(),
        () => new CreatureContentRule(),
    };

    public static ContentValidator CreateValidator(string contentRoot)
    {
        SluiceGame.RegisterTypes();
        var catalog = new AssetCatalog();
        var soundFolder = Path.Combine(contentRoot, "sounds");
        // only the names matter here; clips are rendered if a check asks for one
        if (Directory.Exists(soundFolder)) SoundLibrary.Load(soundFolder, catalog, SoundLoading.Lazy);
        var validator = new ContentValidator { Assets = catalog };
        foreach (var rule in Rules) validator.AddRule(rule());
        return validator;
    }

    public static IReadOnlyList<ContentError> ValidateAll(string contentRoot)
    {
        var validator = CreateValidator(contentRoot);
        SluiceGame.ResetRun();
        try
        {
            return validator.ValidateAll(contentRoot);
        }
        finally
        {
            SluiceGame.ResetRun();
        }
    }
}
