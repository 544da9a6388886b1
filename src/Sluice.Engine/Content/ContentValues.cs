using YamlDotNet.RepresentationModel;

namespace Sluice.Engine.Content;

/// <summary>Reads a raw section of a content file (a level's <c>solution:</c>, a project setting) onto the game's
/// own data types with the same value rules as component fields. Object references cannot be used here.</summary>
public static class ContentValues
{
    /// <summary>The value of <paramref name="node"/> as a <typeparamref name="T"/>; default when it cannot be read
    /// (the reasons are added to <paramref name="errors"/>, positioned in <paramref name="file"/>).</summary>
    public static T? Read<T>(YamlNode node, string file, ICollection<ContentError> errors, string? label = null, AssetCatalog? assets = null) =>
        Read(node, typeof(T), file, errors, label, assets) is T value ? value : default;

    public static object? Read(YamlNode node, Type type, string file, ICollection<ContentError> errors, string? label = null, AssetCatalog? assets = null)
    {
        var sink = new ErrorSink(log: false, errors);
        var binder = new ValueBinder(sink, assets, requireAssets: false, references: null);
        var site = new BindSite(file, null, null, label ?? type.Name, node, node, null);
        return binder.TryRead(node, type, site, null, out var value) ? value : null;
    }
}
