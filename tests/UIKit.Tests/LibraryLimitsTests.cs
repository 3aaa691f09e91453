/*
 * Checks that library descriptions with cycles, excessive depth or too many widgets are refused by
 * both the binary reader and the source compiler, and that large ones within the bounds still
 * build. Small helpers assemble models in memory, and LibraryCodec.Write turns them into bytes
 * even when they are faulty, so the refusal is left to the reading side. Nested children are all
 * named "c", which the depth test relies on to walk down a chain.
 */
namespace UIKit.Tests;

/// <summary>Descriptions that would build without end, overflow the stack or exhaust memory are refused when read or compiled.</summary>
public class LibraryLimitsTests
{
    /// <summary>
    /// Each component gets one text child first and then one nested component per id in holds; no
    /// ids makes a leaf.
    /// </summary>
    private static EntryModel Component(string id, params string[] holds) => new EntryModel
    {
        Kind = EntryKind.Component, Id = id, Name = id, Size = new(10, 10),
        Children = { new WidgetModel { Type = WidgetType.Text, Name = "t" } },
    }.With(holds);

    /// <summary>
    /// The name is fixed to "bad" because the tests look the library up by it and expect it in the
    /// error message.
    /// </summary>
    private static LibraryModel Library(params EntryModel[] entries)
    {
        var m = new LibraryModel { Name = "bad" };
        m.Entries.AddRange(entries);
        return m;
    }

    /// <summary>
    /// The models built here contain only components and texts, so there is no image to supply.
    /// </summary>
    private static object? NoResources(string name, string extension, Type type, out DestroyPolicy policy)
    {
        policy = DestroyPolicy.Keep;
        return null;
    }

    /// <summary>C0 holds C1 holds ... C(n-1).</summary>
    private static LibraryModel Chain(int n) =>
        Library(Enumerable.Range(0, n).Select(i => i + 1 < n ? Component("C" + i, "C" + (i + 1)) : Component("C" + i)).ToArray());

    /// <summary>Each level holds the next one twice: 2^levels widgets from a few kilobytes.</summary>
    private static LibraryModel Doubling(int levels) =>
        Library(Enumerable.Range(0, levels).Select(i => i + 1 < levels ? Component("L" + i, "L" + (i + 1), "L" + (i + 1)) : Component("L" + i)).ToArray());

    /// <summary>
    /// Each row is a label, a model and a fragment of the expected message. A cycle is reported as
    /// the path from an id back to itself. The depth rows spell out 32 while the input uses
    /// LibraryLimits.MaxNesting, so a changed limit means changing those strings too.
    /// </summary>
    public static TheoryData<string, LibraryModel, string> Hostile => new()
    {
        { "itself", Library(Component("A", "A")), "contain each other: A > A" },
        { "each other", Library(Component("A", "B"), Component("B", "C"), Component("C", "A")), "contain each other: A > B > C > A" },
        { "deep chain", Chain(20_000), "more than 32 levels deep" },
        { "one level too deep", Chain(LibraryLimits.MaxNesting + 1), "more than 32 levels deep" },
        { "doubling tree", Doubling(30), $"more than {LibraryLimits.MaxWidgets} widgets" },
        { "missing component", Library(Component("A", "nope")), "no component 'nope'" },
        { "repeated id", Library(Component("A"), Component("A")), "two entries with id 'A'" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_description_that_cannot_be_built_is_refused_when_read_and_nothing_is_added(string what, LibraryModel model, string reason)
    {
        using var w = new UiWorld();
        var bytes = LibraryCodec.Write(model);
        var e = Assert.Throws<LibraryFormatException>(() => UiLibrary.Add(bytes, "", NoResources));
        Assert.Contains(reason, e.Message);
        Assert.Contains("'bad'", e.Message);
        // The refused library must not stay registered, not even in part.
        Assert.Null(UiLibrary.Find("bad"));
        // The label only identifies the case in the test output; this check is its one use in the
        // body.
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void The_smallest_self_containing_description_is_refused()
    {
        // Built without the Component helper, so there is no text child and no size, which keeps
        // it under 100 bytes: a small input can still describe an endless build.
        var bytes = LibraryCodec.Write(Library(new EntryModel { Kind = EntryKind.Component, Id = "A", Name = "A" }.With("A")));
        Assert.True(bytes.Length < 100);
        // Calls Read directly, which shows that the check belongs to reading and does not depend
        // on UiLibrary.Add.
        Assert.Contains("contain each other", Assert.Throws<LibraryFormatException>(() => LibraryCodec.Read(bytes)).Message);
    }

    [Fact]
    public void Components_within_the_bounds_build_whole()
    {
        using var w = new UiWorld();
        UiLibrary.Add(LibraryCodec.Write(Chain(LibraryLimits.MaxNesting)), "", NoResources);
        var top = (Container)UiLibrary.CreateObject("bad", "C0")!;
        // C0 itself counts as level 1. The loop goes down through "c" and stops at the last
        // component, which has no such child, so a chain of MaxNesting gives exactly that depth.
        int depth = 1;
        for (var c = top; c.GetChild("c") is Container inner; c = inner) depth++;
        Assert.Equal(LibraryLimits.MaxNesting, depth);

        // Twelve levels make 2^12 - 1 = 4095 components, each with its own text, and that is still
        // accepted. The library has the same name as the chain, and L0 must be found under it.
        UiLibrary.Add(LibraryCodec.Write(Doubling(12)), "", NoResources);
        Assert.NotNull(UiLibrary.CreateObject("bad", "L0"));
    }

    [Theory]
    [InlineData(20_000, false, "more than 32 levels deep")]
    [InlineData(2, true, "contain each other: C0 > C1 > C0")]
    public void The_compiler_refuses_the_same(int length, bool closed, string reason)
    {
        using var w = new UiWorld();
        var components = Enumerable.Range(0, length).Select(i =>
        {
            // The last component holds nothing unless the chain is closed. With length 2 and
            // closed, C1 holds C((1 + 1) % 2) = C0, which gives the cycle C0 > C1 > C0.
            string holds = i + 1 < length || closed ? $$"""{ "type": "component", "name": "c", "src": "C{{(i + 1) % length}}" }""" : "";
            return $$""" "C{{i}}": { "size": [1, 1], "children": [ {{holds}} ] }""";
        });
        var json = $$"""{ "name": "x", "components": { {{string.Join(",", components)}} } }""";
        var e = Assert.Throws<LibraryFormatException>(() => LibrarySource.Compile(w.Source(json)));
        Assert.Contains(reason, e.Message);
    }
}

internal static class LibraryModelBuilding
{
    /// <summary>Adds one nested-component child per id, each named "c".</summary>
    public static EntryModel With(this EntryModel e, params string[] holds)
    {
        // Changes the entry passed in and returns it for chaining. Repeated ids add repeated
        // children, which the doubling tree needs.
        foreach (var id in holds) e.Children.Add(new WidgetModel { Type = WidgetType.Component, Name = "c", Source = id });
        return e;
    }
}
