using Sluice.Engine.Content;

namespace Sluice.Game;

/// <summary>
/// Checks a level file's solution and losing sequence: well formed, in time order, and aimed at objects the
/// level really has, so a renamed pin shows up in the validator rather than as a level that cannot be won.
/// </summary>
public sealed class LevelScriptRule : IContentRule
{
    public void Check(ContentRuleContext context)
    {
        if (context.File.Section(LevelScript.SolutionSection) == null && context.File.Section(LevelScript.LosingSection) == null) return;
        var script = LevelScript.Read(context.File);
        foreach (var e in script.Errors)
            context.Report(new ContentLocation(e.File, e.Line, e.Column), e.ObjectPath, e.Field, e.Message);

        var root = context.Roots.FirstOrDefault();
        if (root == null) return;
        Check(context, root, script.Solution, LevelScript.SolutionSection);
        Check(context, root, script.Losing, LevelScript.LosingSection);
    }

    private static void Check(ContentRuleContext context, Sluice.Engine.GameObject root, List<LevelStep>? steps, string section)
    {
        if (steps == null) return;
        var node = context.File.Section(section)!;
        var items = (node as YamlDotNet.RepresentationModel.YamlSequenceNode)?.Children;
        for (int i = 0; i < steps.Count; i++)
        {
            var target = steps[i].Target;
            if (target.Length == 0 || root.Transform.Find(target) != null) continue;
            var children = string.Join(", ", Enumerable.Range(0, root.Transform.ChildCount).Select(c => root.Transform.GetChild(c).GameObject.Name));
            context.Report(items != null && i < items.Count ? items[i] : node,
                $"no object '{target}' under {root.Name} (children: {children})", root.Name, section);
        }
    }
}
