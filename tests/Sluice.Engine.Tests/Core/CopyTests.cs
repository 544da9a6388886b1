/*
 * Checks what GameObject.Instantiate does with collections held in component fields: copied
 * deeply, shared when immutable, or refused. Stock and Links hold the supported kinds, and the
 * small Holds classes have one difficult field each. CollectionsIn walks a value to find every
 * collection that must not be shared, and Describe turns contents into text for comparison.
 * Refusals are checked through both Instantiate and GameObject.CopyProblem, which must give the
 * same message. The tests create a HeadlessHost before they make any object.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Collections.ObjectModel;
using Sluice.Engine;

namespace Sluice.Engine.Tests.Core;

/// <summary>
/// Assigning a struct copies its fields but not the list behind Items, so a plain copy would leave
/// template and copy with the same list. The copier has to look inside structs to avoid that.
/// </summary>
public struct Bundle
{
    public List<int> Items;
    public GameObject? Owner;
}

/// <summary>One field of every collection kind a component may hold, each with something in it.</summary>
public sealed class Stock : Component
{
    public int[] Numbers = { 1, 2, 3 };
    public int[,] Grid = { { 1, 2 }, { 3, 4 } };
    public List<int> Items = new() { 1, 2 };
    /// <summary>
    /// The comparer ignores case, which the contents alone do not reveal; a later test looks up
    /// ALPHA to see that the copy kept it.
    /// </summary>
    public HashSet<string> Names = new(StringComparer.OrdinalIgnoreCase) { "alpha", "beta" };
    public Dictionary<string, int> Scores = new() { ["alpha"] = 1, ["beta"] = 2 };
    public Queue<int> Waiting = new(new[] { 1, 2, 3 });
    /// <summary>
    /// A stack built from 1, 2, 3 enumerates as 3, 2, 1. Filling a new stack in that order would
    /// turn it upside down, so this field catches a copy that reverses the items.
    /// </summary>
    public Stack<int> Pile = new(new[] { 1, 2, 3 });
    public LinkedList<int> Chain = new(new[] { 1, 2 });
    /// <summary>
    /// The items are given out of order, and the set enumerates them as 1, 2, 3.
    /// </summary>
    public SortedSet<int> Ranked = new() { 3, 1, 2 };
    public SortedDictionary<int, string> Ordered = new() { [2] = "b", [1] = "a" };
    public SortedList<int, string> Listed = new() { [2] = "b", [1] = "a" };
    public List<List<int>> Rows = new() { new() { 1 }, new() { 2, 3 } };
    public Dictionary<string, HashSet<int>> Groups = new() { ["g"] = new() { 1, 2 } };
    /// <summary>
    /// The declared type says nothing about copying, so the copier has to go by the List it finds
    /// inside; Boxed goes further and is declared as a plain object.
    /// </summary>
    public IReadOnlyList<int> Exposed = new List<int> { 1, 2 };
    public object Boxed = new Queue<string>(new[] { "x" });
    public Bundle Pack = new() { Items = new() { 7 } };
    /// <summary>
    /// Here the list to be copied sits in a struct, which itself sits in a list, so both kinds of
    /// nesting are combined.
    /// </summary>
    public List<Bundle> Packs = new() { new Bundle { Items = new() { 8 } } };
    /// <summary>
    /// A readonly field cannot be reassigned in ordinary code, yet the copy still needs a list of
    /// its own.
    /// </summary>
    public readonly List<int> Fixed = new() { 4 };

    // shared on purpose: nothing can change them
    public ImmutableList<int> Frozen = ImmutableList.Create(1, 2);
    public string Label = "stock";
}

/// <summary>Scene references kept inside sets, dictionaries and structs.</summary>
public sealed class Links : Component
{
    public HashSet<GameObject> Marked = new();
    /// <summary>
    /// Scene objects appear here both as keys and as values. In the copy the redirected key must
    /// also be found by a lookup, not merely be present.
    /// </summary>
    public Dictionary<GameObject, Transform> ByObject = new();
    public Bundle Pack;
    public List<Bundle> Packs = new();
}

/// <summary>
/// A read-only view is only a wrapper around a list that can still change, so it is refused instead
/// of being shared like an immutable collection.
/// </summary>
public sealed class HoldsReadOnlyView : Component
{
    public ReadOnlyCollection<int> View = new(new List<int> { 1 });
}

public sealed class HoldsConcurrentMap : Component
{
    public ConcurrentDictionary<string, int> Map = new();
}

/// <summary>
/// A subclass can carry state or behaviour beyond its items, so it is not treated as a plain list
/// and copying it is refused.
/// </summary>
public sealed class Bag : List<int>;

public sealed class HoldsListSubclass : Component
{
    public Bag Contents = new();
}

public struct Mailbox
{
    public ConcurrentQueue<string> Letters;
}

/// <summary>
/// Letters is never filled, so Box holds a null queue. The refusal therefore rests on the declared
/// type inside the struct, not on what is in it.
/// </summary>
public sealed class HoldsStructWithQueue : Component
{
    public Mailbox Box;
}

/// <summary>
/// The declared type allows nearly any collection, so here the decision can only be made from the
/// value at the time of copying.
/// </summary>
public sealed class HoldsAnyCollection : Component
{
    public IEnumerable<int>? Items;
    public int Count = 1;
}

public sealed class HoldsUncopyableButNotCloned : Component
{
    /// <summary>
    /// This type is refused in HoldsConcurrentMap; the attribute takes the field out of the copy
    /// and so makes the component copyable.
    /// </summary>
    [NotCloned] public ConcurrentDictionary<string, int>? Cache = new();
    public List<int> Items = new() { 1 };
}

public class CopyTests
{
    /// <summary>
    /// The names are gathered by reflection, so a collection field added to Stock is tested without
    /// further work. Frozen is left out because sharing it is correct, and Label because it holds
    /// no collection; either would fail the theory.
    /// </summary>
    private static readonly string[] StockFields = typeof(Stock).GetFields()
        .Where(f => f.Name is not (nameof(Stock.Frozen) or nameof(Stock.Label)))
        .Select(f => f.Name).ToArray();

    public static TheoryData<string> CollectionFields() => new(StockFields);

    /// <summary>
    /// The host has to exist before this is called. Instantiating a component copies its whole
    /// object and returns the matching component of the copy.
    /// </summary>
    private static (Stock Template, Stock Copy) CopyStock()
    {
        var template = new GameObject("template").AddComponent<Stock>();
        var copy = GameObject.Instantiate(template);
        return (template, copy);
    }

    /// <summary>Every collection object reachable from a value, through nested collections and struct fields.</summary>
    private static IEnumerable<object> CollectionsIn(object? value)
    {
        // A string can be enumerated too, but it cannot change and is normally shared, so counting
        // it as a collection would report false sharing.
        if (value == null || value is string) yield break;
        if (value is IEnumerable e)
        {
            yield return value;
            // The collection itself is returned before its items. For Rows that gives three lists:
            // the outer one and the two inside it. Entries of an untyped dictionary are followed
            // by value only.
            foreach (var item in e)
                foreach (var inner in CollectionsIn(item is DictionaryEntry d ? d.Value : item))
                    yield return inner;
            yield break;
        }
        var type = value.GetType();
        // Generic dictionaries enumerate as key-value pairs, and as with untyped entries only the
        // value is followed. This is how the set inside Groups is reached.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
        {
            foreach (var inner in CollectionsIn(type.GetProperty("Value")!.GetValue(value))) yield return inner;
            yield break;
        }
        // Primitives have to be kept out. GetFields also returns public constants, and
        // int.MaxValue is an int again, so the walk would never end. Classes that are not
        // collections, such as game objects, also stop here and are not searched.
        if (type.IsValueType && !type.IsPrimitive)
            foreach (var f in type.GetFields())
                foreach (var inner in CollectionsIn(f.GetValue(value)))
                    yield return inner;
    }

    /// <summary>The contents in enumeration order, nested ones included, as text.</summary>
    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => s,
        IEnumerable e => "[" + string.Join(",", e.Cast<object?>().Select(Describe)) + "]",
        Bundle b => $"bundle{Describe(b.Items)}",
        _ when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(KeyValuePair<,>) =>
            Describe(value.GetType().GetProperty("Key")!.GetValue(value)) + "=" + Describe(value.GetType().GetProperty("Value")!.GetValue(value)),
        _ => value.ToString() ?? "",
    };

    [Theory]
    [MemberData(nameof(CollectionFields))]
    public void A_copy_has_its_own_collections_at_every_depth_with_the_same_contents_in_the_same_order(string field)
    {
        using var host = new HeadlessHost();
        var (template, copy) = CopyStock();
        var f = typeof(Stock).GetField(field)!;
        object? mine = f.GetValue(template), theirs = f.GetValue(copy);

        // The text follows enumeration order, so a reversed stack or a reordered queue fails here
        // even if it holds the same items.
        Describe(theirs).ShouldBe(Describe(mine));
        // The comparison is by reference, so equal contents do not count as sharing, and a single
        // inner list in common is enough to fail. The message below names the types that are
        // shared.
        var shared = CollectionsIn(theirs).Intersect(CollectionsIn(mine), ReferenceEqualityComparer.Instance).ToList();
        shared.ShouldBeEmpty($"{field} shares {string.Join(", ", shared.Select(s => s.GetType().Name))} with its template");
        // Guards the check above: if the walk found no collections, an empty intersection would
        // prove nothing.
        CollectionsIn(theirs).ShouldNotBeEmpty();
    }

    [Fact]
    public void Copied_collections_keep_their_comparers_and_changes_to_a_copy_stay_in_it()
    {
        using var host = new HeadlessHost();
        var (template, copy) = CopyStock();

        copy.Names.Contains("ALPHA").ShouldBeTrue("the set's case-blind comparer went with it");
        copy.Pile.Pop().ShouldBe(3);
        copy.Waiting.Dequeue().ShouldBe(1);
        // From here on the changes go into nested collections, where a shallow copy would show up
        // in the template.
        copy.Groups["g"].Add(9);
        copy.Rows[0].Add(9);
        copy.Pack.Items.Add(9);
        copy.Fixed.Add(9);

        template.Pile.Count.ShouldBe(3);
        template.Waiting.Count.ShouldBe(3);
        template.Groups["g"].ShouldNotContain(9);
        template.Rows[0].ShouldBe(new[] { 1 });
        template.Pack.Items.ShouldBe(new[] { 7 });
        template.Fixed.ShouldBe(new[] { 4 });
        // Immutable contents cannot differ between the two, so the copy is expected to hold the
        // very same list.
        copy.Frozen.ShouldBeSameAs(template.Frozen);
    }

    [Fact]
    public void References_inside_sets_dictionaries_and_structs_are_redirected_to_the_copied_tree()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("outside");
        var template = new GameObject("template");
        var arm = new GameObject("arm");
        arm.Transform.SetParent(template.Transform);
        var links = template.AddComponent<Links>();
        // The arm belongs to the copied tree and the other object does not. The first must be
        // swapped for its counterpart in the copy, the second must stay the same object.
        links.Marked.UnionWith(new[] { arm, outside });
        links.ByObject[arm] = arm.Transform;
        links.ByObject[outside] = outside.Transform;
        links.Pack = new Bundle { Items = new() { 1 }, Owner = arm };
        links.Packs.Add(new Bundle { Items = new(), Owner = arm });

        var copy = GameObject.Instantiate(template);
        var copyArm = copy.Transform.Find("arm")!.GameObject;
        var copied = copy.GetComponent<Links>()!;

        // A set promises no order, so only membership is compared.
        copied.Marked.ShouldBe(new[] { copyArm, outside }, ignoreOrder: true);
        // Looking up by the new arm fails if the dictionary still held the old key, and the value
        // must be redirected together with it.
        copied.ByObject[copyArm].ShouldBeSameAs(copyArm.Transform);
        copied.ByObject[outside].ShouldBeSameAs(outside.Transform);
        copied.Pack.Owner.ShouldBeSameAs(copyArm);
        copied.Packs[0].Owner.ShouldBeSameAs(copyArm);
        // Redirecting happens in the copy only; the template still points to its own arm.
        links.Marked.ShouldContain(arm);
        links.Pack.Owner.ShouldBeSameAs(arm);
    }

    [Theory]
    [InlineData(typeof(HoldsReadOnlyView), nameof(HoldsReadOnlyView.View))]
    [InlineData(typeof(HoldsConcurrentMap), nameof(HoldsConcurrentMap.Map))]
    [InlineData(typeof(HoldsListSubclass), nameof(HoldsListSubclass.Contents))]
    [InlineData(typeof(HoldsStructWithQueue), nameof(HoldsStructWithQueue.Box))]
    public void A_collection_the_copy_cannot_copy_fails_the_copy_naming_type_and_field_and_leaves_no_copy(Type component, string field)
    {
        using var host = new HeadlessHost();
        var template = new GameObject("template");
        template.AddComponent(component);
        // A frame is run before both counts, here and after the failed copy, so the two are taken
        // in the same state. Inactive objects are included, so a half-made copy cannot hide by
        // being switched off.
        host.Frame();
        int before = host.Runtime.AllObjects(includeInactive: true).Count();

        var e = Should.Throw<InvalidOperationException>(() => GameObject.Instantiate(template));
        e.Message.ShouldContain(component.FullName!);
        e.Message.ShouldContain("." + field);
        // CopyProblem needs only the component type, so the fault can be found before anything is
        // instantiated. It must give exactly the text of the exception.
        GameObject.CopyProblem(component).ShouldBe(e.Message);

        host.Frame();
        host.Runtime.AllObjects(includeInactive: true).Count().ShouldBe(before);
    }

    [Fact]
    public void Copyable_components_report_no_problem_and_a_not_cloned_field_is_left_out()
    {
        using var host = new HeadlessHost();
        GameObject.CopyProblem(typeof(Stock)).ShouldBeNull();
        GameObject.CopyProblem(typeof(Links)).ShouldBeNull();
        GameObject.CopyProblem(typeof(HoldsUncopyableButNotCloned)).ShouldBeNull();

        var template = new GameObject("template").AddComponent<HoldsUncopyableButNotCloned>();
        var copy = GameObject.Instantiate(template);
        // The field initialiser gives the template a Cache, yet the copy has null, so code using a
        // NotCloned field must be ready to create it again.
        copy.Cache.ShouldBeNull();
        copy.Items.ShouldNotBeSameAs(template.Items);
        template.Cache.ShouldNotBeNull();
    }

    /// <summary>
    /// Copied means a new collection of the same type and contents, Shared means the same
    /// reference, and Refused means that Instantiate throws.
    /// </summary>
    public enum Outcome { Copied, Shared, Refused }

    /// <summary>
    /// The builder is empty and still refused, so its type decides and not its contents. The
    /// read-only view and the immutable list both look read-only, but only the second can never
    /// change.
    /// </summary>
    public static TheoryData<string, IEnumerable<int>?, Outcome> LooseValues() => new()
    {
        { "nothing", null, Outcome.Shared },
        { "an array", new[] { 1, 2 }, Outcome.Copied },
        { "a list", new List<int> { 1, 2 }, Outcome.Copied },
        { "a set", new HashSet<int> { 1, 2 }, Outcome.Copied },
        { "an immutable list", ImmutableList.Create(1, 2), Outcome.Shared },
        { "a frozen set", new[] { 1, 2 }.ToFrozenSet(), Outcome.Shared },
        { "an immutable list's builder", ImmutableList.CreateBuilder<int>(), Outcome.Refused },
        { "a read-only view", new ReadOnlyCollection<int>(new List<int> { 1, 2 }), Outcome.Refused },
    };

    [Theory]
    [MemberData(nameof(LooseValues))]
    public void A_field_declared_as_an_interface_is_copied_by_what_it_holds(string what, IEnumerable<int>? value, Outcome outcome)
    {
        using var host = new HeadlessHost();
        var template = new GameObject("template").AddComponent<HoldsAnyCollection>();
        template.Items = value;

        if (outcome == Outcome.Refused)
        {
            var e = Should.Throw<InvalidOperationException>(() => GameObject.Instantiate(template), what);
            e.Message.ShouldContain($"{typeof(HoldsAnyCollection).FullName}.{nameof(HoldsAnyCollection.Items)}");
            // The part before the backtick drops the generic arity from the name, so
            // ReadOnlyCollection`1 is looked for as ReadOnlyCollection.
            e.Message.ShouldContain(value!.GetType().Name.Split('`')[0]);
            return;
        }
        var copy = GameObject.Instantiate(template);
        copy.Items.ShouldBe(value);
        // A null field stays null, and there is no instance or type left to compare.
        if (value == null) return;
        if (outcome == Outcome.Shared) copy.Items.ShouldBeSameAs(value, what);
        else copy.Items.ShouldNotBeSameAs(value, what);
        // The field's interface would accept any sequence, so this makes sure a set comes back as
        // a set and not, say, as a list with equal items.
        copy.Items!.GetType().ShouldBe(value.GetType());
    }
}
