using Sluice.Engine.Content;

namespace Sluice.Game.Tests.level;

/// <summary>A faulty level written alone into a content folder of its own, checked by the given rules: the
/// remarks must point into that file, by line, object and field.</summary>
public static class FaultyLevel
{
    public const string File = "levels/faulty.yaml";

    public static IReadOnlyList<ContentError> Validate(string yaml, params IContentRule[] rules)
    {
        var root = Path.Combine(Path.GetTempPath(), "sluice-faulty-level-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "levels"));
            System.IO.File.WriteAllText(Path.Combine(root, "project.yaml"), "scenes: []\n");
            System.IO.File.WriteAllText(Path.Combine(root, File), yaml);
            var validator = new ContentValidator();
            foreach (var rule in rules) validator.AddRule(rule);
            var errors = validator.ValidateFile(new ContentLibrary(root), File);
            foreach (var e in errors) Console.WriteLine(e);
            return errors;
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
