using Sluice.Engine;
using Sluice.Engine.Content;
using YamlDotNet.RepresentationModel;

namespace Sluice.Game;

/// <summary>
/// Checks what would break a level: every level a level set lists has its <see cref="LevelData"/>, a hero
/// start and a goal, and a level file's solution and losing sequence are well formed, in time order, within
/// the time any level may take and aimed at objects the level really has, so a renamed pin shows up in the
/// validator rather than as a level that cannot be won. The game scene names its level files and builds
/// each when it is played, so each level file is checked on its own, as the level of its number.
/// </summary>
public sealed class LevelScriptRule : IContentRule
{
    /// <summary>The tag of the goal the hero walks into to win.</summary>
    public const string GoalTag = "Finish";

    public void Check(ContentRuleContext context)
    {
        // a level file checked on its own: its script against its first root, and, when the game plays it, the
        // pieces every level needs
        if (context.Roots.FirstOrDefault() is { } own)
        {
            CheckScript(context, context.File, own);
            if (!context.IsTemplate && LevelCatalog.Read(context.Library).NumberOf(context.File.Path) is > 0 and var number)
                CheckLevel(context, own, number);
        }

        foreach (var obj in context.AllObjects())
        foreach (var set in obj.GetComponents<Levelshandler>())
        {
            for (int i = 0; i < set.Alllevels.Length; i++)
            {
                var level = set.Alllevels[i];
                if (level == null)
                {
                    context.Report(set, nameof(Levelshandler.Alllevels), $"level {i + 1} is no object");
                    continue;
                }
                CheckLevel(context, level, i + 1);
                var written = context.Locate(level).File;
                if (written != context.File.Path && context.Library.Exists(written))
                    CheckScript(context, context.Library.ParseFile(written), level);
            }
            CheckLevelFiles(context, set);
        }
    }

    /// <summary>The level files a level set names: each entry stands for a file, and each file holds a level. The
    /// files themselves are checked on their own, as levels.</summary>
    private static void CheckLevelFiles(ContentRuleContext context, Levelshandler set)
    {
        if (set.LevelFiles.Count == 0) return;
        var files = LevelList.Resolve(context.Library, set.LevelFiles,
            problem => context.Report(set, nameof(Levelshandler.LevelFiles), problem));
        for (int i = 0; i < files.Count; i++)
        {
            int number = set.Alllevels.Length + i + 1;
            if (!context.Library.Exists(files[i])) continue;
            var file = context.Library.ParseFile(files[i]);
            if (file.IsBroken)
                context.Report(set, nameof(Levelshandler.LevelFiles), $"level {number}: '{files[i]}' could not be read, so the level shows nothing");
            else if (file.Objects.Count == 0)
                context.Report(set, nameof(Levelshandler.LevelFiles), $"level {number}: '{files[i]}' holds no objects, so the level shows nothing");
        }
    }

    private static void CheckLevel(ContentRuleContext context, GameObject level, int number)
    {
        var data = level.GetComponent<LevelData>();
        if (data == null)
            context.Report(level, $"level {number} has no LevelData, so the game has nowhere to put the hero");
        else if (data.PlayerPosi == null)
            context.Report(data, nameof(LevelData.PlayerPosi), $"level {number} has no hero start");
        if (!Subtree(level).Any(o => o.Tag == GoalTag))
            context.Report(level, $"level {number} has no goal: nothing in it carries the tag {GoalTag}");
    }

    private static IEnumerable<GameObject> Subtree(GameObject root)
    {
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            foreach (var c in t.Children) stack.Push(c);
        }
    }

    private static void CheckScript(ContentRuleContext context, ContentFile file, GameObject root)
    {
        if (file.Section(LevelScript.SolutionSection) == null && file.Section(LevelScript.LosingSection) == null) return;
        var script = LevelScript.Read(file);
        foreach (var e in script.Errors)
            context.Report(new ContentLocation(e.File, e.Line, e.Column), e.ObjectPath, e.Field, e.Message);
        CheckTargets(context, file, root, script.Solution, LevelScript.SolutionSection);
        CheckTargets(context, file, root, script.Losing, LevelScript.LosingSection);
    }

    private static void CheckTargets(ContentRuleContext context, ContentFile file, GameObject root, List<LevelStep>? steps, string section)
    {
        if (steps == null) return;
        var node = file.Section(section)!;
        var items = (node as YamlSequenceNode)?.Children;
        for (int i = 0; i < steps.Count; i++)
        {
            var target = steps[i].Target;
            // a path that cannot name an object inside the level is already an error of the script
            if (LevelScript.TargetProblem(target) != null || root.Transform.Find(target) != null) continue;
            var children = Suggest.List(root.Transform.Children.Select(c => c.Name));
            var at = items != null && i < items.Count ? items[i] : node;
            context.Report(new ContentLocation(file.Path, (int)Math.Max(1, at.Start.Line), (int)Math.Max(1, at.Start.Column)), root.Name, section,
                $"no object '{target}' under {root.Name} (children: {children})");
        }
    }
}
