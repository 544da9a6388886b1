/*
 * Converts parsed YAML nodes into typed values by reflection and stores them in the fields of live
 * objects. BindMember handles one field: object references go to DeferReference, which queues them
 * on the reference host, and other types go to TryRead, whose result it then sets. TryRead picks a
 * reader by the target type and recurses, through TryCollectionValue for list items and through
 * BindMapping for nested data, which returns to BindMember for each key. Failures are added to the
 * error sink and reported back as false, so one bad field does not stop its siblings. The asset
 * finder cache is static and shared between binders, hence its lock.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Sluice.Engine.Content;

/// <summary>
/// Turns YAML values into field values: numbers, bools, strings, enums, vectors, colours, rects, assets,
/// arrays and lists, nested plain data; references are handed to the build to resolve later. A value
/// that cannot be read is reported and the field keeps what it had.
/// </summary>
internal sealed class ValueBinder
{
    /// <summary>
    /// The open generic method, closed over a concrete asset type in TryAsset. It is looked up by
    /// name alone, so a second public overload of Find would make GetMethod throw during static
    /// initialization.
    /// </summary>
    private static readonly MethodInfo findAsset = typeof(AssetCatalog).GetMethod(nameof(AssetCatalog.Find))!;
    /// <summary>
    /// Closed Find methods by asset type, filled on first use so that MakeGenericMethod runs once
    /// per type. Being static, it is only touched under a lock on itself.
    /// </summary>
    private static readonly Dictionary<Type, MethodInfo> assetFinders = new();

    private readonly ErrorSink sink;
    private readonly AssetCatalog? assets;
    private readonly bool requireAssets;
    /// <summary>
    /// Null where object references are not supported; DeferReference reports that before anything
    /// uses it, which is what AddEntry relies on.
    /// </summary>
    private readonly IReferenceHost? references;

    /// <param name="requireAssets">Whether a missing catalog is an error; without one, asset names go unchecked.</param>
    public ValueBinder(ErrorSink sink, AssetCatalog? assets, bool requireAssets, IReferenceHost? references)
    {
        this.sink = sink;
        this.assets = assets;
        this.requireAssets = requireAssets;
        this.references = references;
    }

    // ---- members ----------------------------------------------------------------------------

    /// <summary>Sets <paramref name="member"/> of <paramref name="holder"/> from <see cref="BindSite.ValueNode"/>.</summary>
    public void BindMember(object holder, MemberSlot member, BindSite site)
    {
        var node = site.ValueNode;
        var type = member.Type;

        if (member.ReadOnly)
        {
            // A read-only field holding nested data can still be filled in.
            if (node is YamlMappingNode map && IsData(type) && !type.IsValueType && SafeGet(holder, member) is { } existing)
            {
                // The existing object is changed in place, so no setter is needed. Structs are
                // excluded above because the getter would return a boxed copy and the writes would
                // be lost.
                BindMapping(existing, map, site);
                return;
            }
            Report(site, node, $"'{member.Name}' is read-only");
            return;
        }

        // References leave before TryRead, which refuses them. The field's current value is not
        // read, since the deferred reference replaces it.
        if (IsSceneRef(type)) { DeferReference(holder, member, site, type, CollectionKind.None); return; }
        // Only one collection level is looked through: List<Transform> is deferred, while
        // List<List<Transform>> has a list as its element, goes on to TryRead and is refused at
        // its innermost items.
        if (TryCollection(type, out var element, out var kind) && IsSceneRef(element))
        {
            DeferReference(holder, member, site, element, kind);
            return;
        }

        var current = SafeGet(holder, member);
        // On false the setter is not called. TryRead can still return true when keys inside nested
        // data were bad, because BindMapping reports those itself and the good ones are kept.
        if (!TryRead(node, type, site, current, out var value)) return;
        // Needed even for nested data: a struct was filled as a boxed copy that must be stored
        // back, and a newly created object is not attached to the holder until now.
        try { member.Set(holder, value); }
        catch (Exception e) { Report(site, node, $"setting '{member.Name}' failed: {Unwrap(e).Message}"); }
    }

    /// <summary>Binds the keys of <paramref name="map"/> onto the fields of a nested data object.</summary>
    public void BindMapping(object target, YamlMappingNode map, BindSite site)
    {
        // Uses the runtime type, so when the existing value is a subclass of the declared field
        // type, the subclass's fields can be written too.
        var members = ContentMembers.For(target.GetType());
        foreach (var (keyNode, value) in map.Children)
        {
            // YAML allows lists and mappings as keys. Such an entry is skipped on its own and the
            // remaining keys are still bound.
            if (keyNode is not YamlScalarNode { Value: { } key } k)
            {
                Report(site, keyNode, "field names must be plain words");
                continue;
            }
            // Extends the field path for messages: key "speed" inside field "stats" becomes
            // "stats.speed", and deeper levels keep appending.
            var inner = site.Inner(site.Field + "." + key, k, value);
            if (!members.TryGetValue(key, out var member))
            {
                sink.Add(inner.Error(k, UnknownField(key, target.GetType(), members)));
                continue;
            }
            BindMember(target, member, inner);
        }
    }

    /// <summary>
    /// Read-only members are left out of the guesses. For example "sped" has four letters, which
    /// allows distance 2, so a writable "speed" at distance 1 is suggested.
    /// </summary>
    public static string UnknownField(string key, Type type, IReadOnlyDictionary<string, MemberSlot> members)
    {
        var guess = Suggest.Closest(key, members.Where(m => !m.Value.ReadOnly).Select(m => m.Key));
        return $"unknown field '{key}' on {type.Name}" + (guess != null ? $" (did you mean '{guess}'?)" : "");
    }

    /// <summary>
    /// A getter that throws counts as having no value: a read-only member is then reported as
    /// read-only, and nested data starts from a new instance.
    /// </summary>
    private static object? SafeGet(object holder, MemberSlot member)
    {
        try { return member.Get(holder); }
        catch (Exception) { return null; }
    }

    // ---- references -------------------------------------------------------------------------

    private void DeferReference(object holder, MemberSlot member, BindSite site, Type element, CollectionKind kind)
    {
        var node = site.ValueNode;
        if (references == null)
        {
            Report(site, node, "references to objects cannot be used here");
            return;
        }
        // A struct holder is a boxed copy here. The reference would be written into that box after
        // its contents had been copied back to the owner, so it would be lost.
        if (holder.GetType().IsValueType)
        {
            Report(site, node, $"references inside the struct {holder.GetType().Name} cannot be set; make it a class");
            return;
        }
        // Null needs no lookup, so the field is cleared at once. A list or array field becomes
        // null, not empty.
        if (YamlText.IsNull(node))
        {
            try { member.Set(holder, null); }
            catch (Exception e) { Report(site, node, $"setting '{member.Name}' failed: {Unwrap(e).Message}"); }
            return;
        }

        // Entries are gathered first and deferred together at the end, so one bad entry drops the
        // whole reference and a partly filled list is not queued. An empty YAML list is deferred
        // with no entries.
        var entries = new List<ReferenceEntry>();
        if (node is YamlScalarNode single)
        {
            // A single path is also a list of one; "Path/*" is the usual way to fill a list.
            if (!AddEntry(single, site, kind, entries)) return;
        }
        else if (node is YamlSequenceNode list && kind != CollectionKind.None)
        {
            foreach (var item in list.Children)
            {
                // Null items are refused, although null for the whole field is accepted above.
                if (item is not YamlScalarNode s || YamlText.IsNull(s))
                {
                    Report(site, item, $"expected a path to an object, got {YamlText.Describe(item)}");
                    return;
                }
                if (!AddEntry(s, site, kind, entries)) return;
            }
        }
        else
        {
            // Reached by a mapping, or by a list written for a field that takes a single object.
            Report(site, node, kind == CollectionKind.None
                ? $"expected a path to an object, got {YamlText.Describe(node)}"
                : $"expected a list of paths (or 'Path/*'), got {YamlText.Describe(node)}");
            return;
        }
        // Nothing has been set on the holder yet; the host receives all it needs to find the
        // targets and fill the member later.
        references.Defer(new PendingReference(holder, member, site, element, kind, entries));
    }

    private bool AddEntry(YamlScalarNode node, BindSite site, CollectionKind kind, List<ReferenceEntry> entries)
    {
        var text = node.Value!.Trim();
        // Text such as "template: door" asks the host for an instance of "door" now instead of a
        // path lookup later. If the host returns null, binding of this field stops with no message
        // from here; the host has the site and node.
        if (text.StartsWith("template:", StringComparison.Ordinal))
        {
            var name = text["template:".Length..].Trim();
            var instance = references!.TemplateInstance(name, site, node);
            if (instance == null) return false;
            entries.Add(new ReferenceEntry(node, text, instance));
            return true;
        }
        if (kind == CollectionKind.None && (text == "*" || text.EndsWith("/*", StringComparison.Ordinal)))
        {
            Report(site, node, $"'{text}' names several objects; only array and list fields take 'Path/*'");
            return false;
        }
        // The null instance marks an entry whose path still has to be resolved.
        entries.Add(new ReferenceEntry(node, text, null));
        return true;
    }

    // ---- values -----------------------------------------------------------------------------

    /// <summary>Reads <paramref name="node"/> as a <paramref name="type"/>; false (reported) when it does not fit.
    /// <paramref name="current"/> is the value already there, so nested data written partly keeps the rest.</summary>
    public bool TryRead(YamlNode node, Type type, BindSite site, object? current, out object? value)
    {
        value = null;
        var underlying = Nullable.GetUnderlyingType(type);
        // Null is settled before any type is examined: reference types and nullable value types
        // take it, other value types are refused.
        if (YamlText.IsNull(node))
        {
            if (!type.IsValueType || underlying != null) return true;
            return Fail(site, node, $"expected {Expected(type)}, got null");
        }
        // From here int? is read as int; a boxed int can be stored in either.
        if (underlying != null) type = underlying;

        if (type == typeof(string))
        {
            // Any scalar is accepted as text, so an unquoted 42 gives "42".
            if (node is YamlScalarNode s) { value = s.Value ?? ""; return true; }
            return Fail(site, node, $"expected text, got {YamlText.Describe(node)}");
        }
        if (type == typeof(bool))
        {
            if (YamlText.TryBool(node, out var b)) { value = b; return true; }
            return Fail(site, node, $"expected true or false, got {YamlText.Describe(node)}");
        }
        if (type == typeof(float) || type == typeof(double))
        {
            // The invariant culture makes files read the same on every machine. "1.5e3" gives
            // 1500, while "1,5" is refused because this style allows no thousands separators.
            if (node is YamlScalarNode { Value: { } v } && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            {
                // "NaN", "Infinity" and numbers past the type's range read as numbers, but no field can work with them
                if (type == typeof(float) ? !float.IsFinite((float)d) : !double.IsFinite(d))
                    return Fail(site, node, $"expected a finite number, got {YamlText.Describe(node)}");
                // The cast to object keeps the two branches apart. Without it both would become
                // double, and a float field would be handed a boxed double.
                value = type == typeof(float) ? (object)(float)d : d;
                return true;
            }
            return Fail(site, node, $"expected a number, got {YamlText.Describe(node)}");
        }
        if (type == typeof(decimal))
        {
            if (node is YamlScalarNode { Value: { } v } && decimal.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var m))
            {
                value = m;
                return true;
            }
            return Fail(site, node, $"expected a number, got {YamlText.Describe(node)}");
        }
        if (IsInteger(type))
        {
            if (node is YamlScalarNode { Value: { } v } && TryInteger(v, type, out var n)) { value = n; return true; }
            return Fail(site, node, $"expected a whole number{RangeOf(type)}, got {YamlText.Describe(node)}");
        }
        if (type == typeof(char))
        {
            // Counts UTF-16 units, so a symbol stored as a surrogate pair has length 2 and is
            // refused.
            if (node is YamlScalarNode { Value: { Length: 1 } c }) { value = c[0]; return true; }
            return Fail(site, node, $"expected one character, got {YamlText.Describe(node)}");
        }
        if (type.IsEnum) return TryEnum(node, type, site, out value);
        if (type == typeof(Vector2))
        {
            if (!TryFloats(node, 2, 2, site, "[x, y]", out var f)) return false;
            value = new Vector2(f[0], f[1]);
            return true;
        }
        if (type == typeof(Vector3))
        {
            if (!TryFloats(node, 2, 3, site, "[x, y] or [x, y, z]", out var f)) return false;
            // With two numbers z becomes 0; the z already in the field is not kept.
            value = new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f);
            return true;
        }
        if (type == typeof(Vector4))
        {
            if (!TryFloats(node, 4, 4, site, "[x, y, z, w]", out var f)) return false;
            value = new Vector4(f[0], f[1], f[2], f[3]);
            return true;
        }
        if (type == typeof(Rect))
        {
            if (!TryFloats(node, 4, 4, site, "[x, y, width, height]", out var f)) return false;
            value = new Rect(f[0], f[1], f[2], f[3]);
            return true;
        }
        if (type == typeof(Color))
        {
            if (node is YamlScalarNode { Value: { } hex } && Color.TryParseHex(hex, out var col)) { value = col; return true; }
            return Fail(site, node, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got {YamlText.Describe(node)}");
        }
        if (typeof(Asset).IsAssignableFrom(type)) return TryAsset(node, type, site, out value);
        // BindMember has already diverted plain reference fields and single-level collections, so
        // from there this is met only by references in deeper nesting, such as a list of lists.
        if (IsSceneRef(type))
            return Fail(site, node, "references to objects are only read in fields, arrays and lists, not nested deeper");
        if (TryCollection(type, out var element, out var kind)) return TryCollectionValue(node, type, element, kind, site, out value);
        if (IsData(type))
        {
            if (node is not YamlMappingNode map) return Fail(site, node, $"expected the fields of {type.Name} as a mapping, got {YamlText.Describe(node)}");
            object target;
            // Written fields land on the value already there (a template's, or the field's initial one); for a
            // struct that is a boxed copy the caller sets back.
            try { target = current ?? Activator.CreateInstance(type)!; }
            catch (Exception e) { return Fail(site, node, $"cannot create {type.Name}: {Unwrap(e).Message}"); }
            // Bad keys are reported inside and do not make this read fail, so the fields that did
            // bind still reach the holder.
            BindMapping(target, map, site);
            value = target;
            return true;
        }
        return Fail(site, node, $"fields of type {TypeName(type)} cannot be written in content");
    }

    private bool TryCollectionValue(YamlNode node, Type type, Type element, CollectionKind kind, BindSite site, out object? value)
    {
        value = null;
        if (node is not YamlSequenceNode list) return Fail(site, node, $"expected a list, got {YamlText.Describe(node)}");
        // The list read here replaces the old one entirely. Items are read with no current value,
        // so nothing carries over from the elements the field held before.
        var items = new object?[list.Children.Count];
        bool ok = true;
        for (int i = 0; i < items.Length; i++)
        {
            var item = list.Children[i];
            var inner = site.Inner($"{site.Field}[{i}]", item, item);
            // The loop continues after a failure so that one pass reports the bad items together;
            // the list as a whole is then refused.
            if (!TryRead(item, element, inner, null, out items[i])) ok = false;
        }
        if (!ok) return false;
        if (kind == CollectionKind.Array)
        {
            // The array is created with the exact element type, because an object array could not
            // be assigned to a field such as int[].
            var arr = Array.CreateInstance(element, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            value = arr;
        }
        else
        {
            var l = (IList)Activator.CreateInstance(type)!;
            foreach (var it in items) l.Add(it);
            value = l;
        }
        return true;
    }

    private bool TryEnum(YamlNode node, Type type, BindSite site, out object? value)
    {
        value = null;
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        // Only flags enums take a list. For other enums a sequence falls through to TryEnumScalar,
        // which refuses it.
        if (node is YamlSequenceNode seq && flags)
        {
            ulong bits = 0;
            foreach (var item in seq.Children)
            {
                if (!TryEnumScalar(item, type, site, out var one)) return false;
                // Members are combined with OR: values 1 and 4 give 5, and an empty list gives 0.
                // Unlike ordinary collections, reading stops at the first bad name.
                bits |= Convert.ToUInt64(one, CultureInfo.InvariantCulture);
            }
            value = Enum.ToObject(type, bits);
            return true;
        }
        return TryEnumScalar(node, type, site, out value);
    }

    private bool TryEnumScalar(YamlNode node, Type type, BindSite site, out object? value)
    {
        value = null;
        if (node is not YamlScalarNode { Value: { } text })
            return Fail(site, node, $"expected a {type.Name} name, got {YamlText.Describe(node)}");
        text = text.Trim();
        // Matches whole names with exact case. Enum.TryParse on the raw text would also let
        // through numbers and comma-separated names. "red" for Red fails here but is suggested
        // below, since guesses ignore case.
        foreach (var name in Enum.GetNames(type))
            if (name == text) { value = Enum.Parse(type, name); return true; }
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            var numbered = Enum.ToObject(type, number);
            // a number no member has would slip past every switch over the enum
            if (!ContentEnums.IsDefined(type, numbered))
                return Fail(site, node, $"{type.Name} has no member numbered {text} (members: {ContentEnums.Describe(type)})");
            value = numbered;
            return true;
        }
        // A close name is offered alone; the full list of names appears only when nothing is near
        // enough.
        var names = Enum.GetNames(type);
        var guess = Suggest.Closest(text, names);
        return Fail(site, node, $"unknown {type.Name} '{text}'" + (guess != null ? $" (did you mean '{guess}'?)" : $" (one of: {string.Join(", ", names)})"));
    }

    private bool TryFloats(YamlNode node, int min, int max, BindSite site, string shape, out float[] values)
    {
        values = Array.Empty<float>();
        // The length is checked before any number is read. Later failures are reported at the
        // offending element, and callers discard the partly filled array.
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            return Fail(site, node, $"expected {shape}, got {YamlText.Describe(node)}");
        values = new float[seq.Children.Count];
        for (int i = 0; i < values.Length; i++)
            if (!YamlText.TryFloat(seq.Children[i], out values[i]))
                return Fail(site, seq.Children[i], $"expected a number in {shape}, got {YamlText.Describe(seq.Children[i])}");
        return true;
    }

    private bool TryAsset(YamlNode node, Type type, BindSite site, out object? value)
    {
        value = null;
        if (node is not YamlScalarNode { Value: { } name } || string.IsNullOrWhiteSpace(name))
            return Fail(site, node, $"expected the name of a {type.Name}, got {YamlText.Describe(node)}");
        if (assets == null)
        {
            // The one way a read fails without a report. In a list of assets it refuses the whole
            // list, so that field keeps its value too.
            if (requireAssets) return Fail(site, node, $"no asset catalog to find {type.Name} '{name}' in");
            return false; // nothing to check against; the field keeps its value
        }
        MethodInfo finder;
        // The lock covers only the cache lookup. The finder is invoked outside it, so a slow load
        // does not hold up other binders.
        lock (assetFinders)
        {
            if (!assetFinders.TryGetValue(type, out finder!)) assetFinders[type] = finder = findAsset.MakeGenericMethod(type);
        }
        // Invoke wraps whatever Find throws in a TargetInvocationException, so the message comes
        // from the unwrapped exception.
        try { value = finder.Invoke(assets, new object[] { name.Trim() }); }
        catch (Exception e) { return Fail(site, node, $"loading {type.Name} '{name}' failed: {Unwrap(e).Message}"); }
        if (value == null) return Fail(site, node, $"no {type.Name} named '{name}'");
        return true;
    }

    // ---- kinds ------------------------------------------------------------------------------

    public static bool IsSceneRef(Type t) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Accepts one-dimensional arrays and exactly List&lt;T&gt;; int[,], IList&lt;T&gt; and classes
    /// derived from List&lt;T&gt; give false. An int[][] yields int[] as its element and is read
    /// recursively. On false, element is only a placeholder.
    /// </summary>
    public static bool TryCollection(Type t, out Type element, out CollectionKind kind)
    {
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            element = t.GetElementType()!;
            kind = CollectionKind.Array;
            return true;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = t.GetGenericArguments()[0];
            kind = CollectionKind.List;
            return true;
        }
        element = typeof(object);
        kind = CollectionKind.None;
        return false;
    }

    /// <summary>Our own plain data types: classes with a parameterless constructor and structs, bound field by field.</summary>
    public static bool IsData(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsAbstract && !t.IsInterface && !t.IsArray && !t.IsPointer && !t.ContainsGenericParameters &&
        t != typeof(string) && !IsSceneRef(t) && !typeof(Asset).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t) &&
        !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal) &&
        (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Parses into the widest type of the same signedness, then narrows with an overflow check. For
    /// byte, "300" parses as ulong and ChangeType throws, giving false; "-1" already fails to
    /// parse. Separate branches are needed because the upper half of ulong does not fit in long.
    /// "3.0" is refused.
    /// </summary>
    private static bool TryInteger(string text, Type type, out object value)
    {
        value = 0;
        text = text.Trim();
        try
        {
            if (type == typeof(ulong) || type == typeof(uint) || type == typeof(ushort) || type == typeof(byte))
            {
                if (!ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u)) return false;
                value = Convert.ChangeType(u, type, CultureInfo.InvariantCulture);
            }
            else
            {
                if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return false;
                value = Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
            }
            return true;
        }
        catch (OverflowException) { return false; }
    }

    /// <summary>
    /// Text appended to the whole-number message; int and long add nothing.
    /// </summary>
    private static string RangeOf(Type t) =>
        t == typeof(byte) ? " from 0 to 255" : t == typeof(short) ? " from -32768 to 32767" : t == typeof(ushort) ? " from 0 to 65535" :
        t == typeof(sbyte) ? " from -128 to 127" : t == typeof(uint) || t == typeof(ulong) ? " of 0 or more" : "";

    /// <summary>
    /// Used when null was written for a value type that cannot hold it. Types without their own
    /// wording fall back to the type name.
    /// </summary>
    private static string Expected(Type t) =>
        t == typeof(bool) ? "true or false" : t.IsEnum ? $"a {t.Name} name" : t == typeof(Vector2) ? "[x, y]" :
        t == typeof(Vector3) ? "[x, y, z]" : t == typeof(Color) ? "a colour" : IsInteger(t) || t == typeof(float) || t == typeof(double) ? "a number" : $"a {TypeName(t)}";

    /// <summary>
    /// Cuts the arity suffix from generic names and recurses into the arguments, so a list of
    /// integers prints as List&lt;Int32&gt;.
    /// </summary>
    private static string TypeName(Type t) =>
        t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>" : t.Name;

    /// <summary>
    /// Removes one reflection wrapper, whose own message says only that the invoked target threw.
    /// </summary>
    private static Exception Unwrap(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;

    /// <summary>
    /// Returns false so that a reader can report and leave in one statement; its out value must be
    /// assigned beforehand.
    /// </summary>
    private bool Fail(BindSite site, YamlNode node, string message)
    {
        Report(site, node, message);
        return false;
    }

    /// <summary>
    /// The node passed in sets where the error points, which may be a single list item and not the
    /// whole field value of the site.
    /// </summary>
    private void Report(BindSite site, YamlNode node, string message) => sink.Add(site.Error(node, message));
}
