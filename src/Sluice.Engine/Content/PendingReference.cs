using YamlDotNet.RepresentationModel;

namespace Sluice.Engine.Content;

/// <summary>One path (or template instance) of a reference value, resolved once every object exists.</summary>
internal readonly record struct ReferenceEntry(YamlScalarNode Node, string Path, GameObject? Resolved);

/// <summary>A reference field waiting for the objects of the scene to exist.</summary>
internal sealed class PendingReference
{
    public PendingReference(object holder, MemberSlot member, BindSite site, Type elementType, CollectionKind collection, List<ReferenceEntry> entries)
    {
        Holder = holder;
        Member = member;
        Site = site;
        ElementType = elementType;
        Collection = collection;
        Entries = entries;
    }

    public object Holder { get; }
    public MemberSlot Member { get; }
    public BindSite Site { get; }
    public Type ElementType { get; }
    public CollectionKind Collection { get; }
    public List<ReferenceEntry> Entries { get; }
}

internal enum CollectionKind { None, Array, List }

/// <summary>What the binder asks of the build it works for.</summary>
internal interface IReferenceHost
{
    void Defer(PendingReference reference);

    /// <summary>The scene's hidden instance of a template, built on first use; null (reported) when it cannot be built.</summary>
    GameObject? TemplateInstance(string name, BindSite site, YamlNode node);
}
