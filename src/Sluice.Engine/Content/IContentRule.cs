using YamlDotNet.RepresentationModel;

namespace Sluice.Engine.Content;

/// <summary>
/// A game rule the validator checks on every content file it builds (routes that reach the goal, pins that
/// can move). It sees the built objects, still switched off, and reports with file, line, object and field.
/// </summary>
public interface IContentRule
{
    void Check(ContentRuleContext context);
}

/// <summary>What a rule gets for one built file.</summary>
public sealed class ContentRuleContext
{
    private readonly SceneBuild build;

    internal ContentRuleContext(SceneBuild build, ContentFile file)
    {
        this.build = build;
        File = file;
    }

    public ContentFile File { get; }
    public ContentLibrary Library => build.Library;
    public ContentProject Project => build.Project;
    public Scene Scene => build.Scene;
    public Runtime Runtime => build.Scene.Runtime;

    /// <summary>True for a file under <c>templates/</c>, checked on its own.</summary>
    public bool IsTemplate => ContentLibrary.TemplateName(File.Path) != null;

    /// <summary>The objects built at the top of the file.</summary>
    public IReadOnlyList<GameObject> Roots => build.Roots;

    /// <summary>Every built object of the file, depth first, inactive ones included.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = build.Roots.Count - 1; i >= 0; i--) stack.Push(build.Roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>Where the object's entry is written (a template instance: where it is used, when overridden there).</summary>
    public ContentLocation Locate(GameObject obj) => build.Locate(obj) ?? new ContentLocation(File.Path, 1, 1);

    /// <summary>Where a component's field is written, else its entry, else its object's.</summary>
    public ContentLocation Locate(Component component, string? field = null) =>
        build.Locate(component, field) ?? Locate(component.GameObject);

    public void Report(GameObject obj, string message, ContentSeverity severity = ContentSeverity.Error) =>
        Report(Locate(obj), obj.Transform.Path, null, message, severity);

    public void Report(Component component, string? field, string message, ContentSeverity severity = ContentSeverity.Error) =>
        Report(Locate(component, field), component.GameObject.Transform.Path,
            field == null ? component.GetType().Name : component.GetType().Name + "." + field, message, severity);

    /// <summary>Reports at a node of this file, such as an entry of a raw section.</summary>
    public void Report(YamlNode node, string message, string? objectPath = null, string? field = null, ContentSeverity severity = ContentSeverity.Error) =>
        Report(new ContentLocation(File.Path, YamlText.Line(node), YamlText.Column(node)), objectPath, field, message, severity);

    public void Report(ContentLocation at, string? objectPath, string? field, string message, ContentSeverity severity = ContentSeverity.Error) =>
        build.Sink.Add(new ContentError(at.File, at.Line, at.Column, objectPath, field, message, severity));
}
