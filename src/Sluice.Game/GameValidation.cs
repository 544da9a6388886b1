using Sluice.Engine;
using Sluice.Engine.Audio;
using Sluice.Engine.Audio.Synth;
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
        () => new TurnedPieceContentRule(),
        () => new TrapContentRule(),
    };

    public static ContentValidator CreateValidator(string contentRoot) => CreateValidator(contentRoot, out _);

    private static ContentValidator CreateValidator(string contentRoot, out SoundLibrary? sounds)
    {
        SluiceGame.RegisterTypes();
        var catalog = new AssetCatalog();
        var soundFolder = Path.Combine(contentRoot, "sounds");
        // only the names matter here; clips are rendered if a check asks for one
        sounds = Directory.Exists(soundFolder) ? SoundLibrary.Load(soundFolder, catalog, SoundLoading.Lazy) : null;
        var validator = new ContentValidator { Assets = catalog };
        foreach (var rule in Rules) validator.AddRule(rule());
        return validator;
    }

    /// <summary>Every problem of the content folder: its content files, and the mistakes of its sound recipes
    /// (each leaves a clip out of the game, so each counts as an error), in file order.</summary>
    public static IReadOnlyList<ContentError> ValidateAll(string contentRoot)
    {
        // every file is built in a scratch runtime of its own, so what its components set stays there
        var validator = CreateValidator(contentRoot, out var sounds);
        var errors = validator.ValidateAll(contentRoot).ToList();
        // the content reader also reads the recipe files as YAML, so a syntax error there is found twice
        if (sounds != null)
            errors.AddRange(sounds.Errors.Select(e => SoundError(contentRoot, e))
                .Where(s => !errors.Any(e => e.File == s.File && e.Line == s.Line && e.Column == s.Column && e.Message == s.Message)));
        return errors
            .OrderBy(e => e.File, StringComparer.Ordinal)
            .ThenBy(e => e.Line)
            .ThenBy(e => e.Column)
            .ToList();
    }

    private static ContentError SoundError(string contentRoot, RecipeError e) =>
        new(Path.GetRelativePath(contentRoot, e.File).Replace('\\', '/'), Math.Max(1, e.Line), Math.Max(1, e.Column), null,
            e.Clip != null ? $"clip '{e.Clip}'" : null, e.Message);
}
