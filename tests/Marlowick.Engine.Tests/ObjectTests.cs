/*
 * Exercises game objects, layers, transforms, component lookup, tags and scene loading through the
 * engine's own API. The constructor sets up a host before every test, and tests that must advance
 * frames make another and step it. Lookups such as GameObject.Find are static, so the tests share
 * engine state through the host rather than through fields here. Several tests depend on when a
 * change shows: activation and parenting are seen at once, while Destroy waits for a step.
 */
namespace Marlowick.Engine.Tests;

public sealed class ObjectTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each InlineData row also gets a host of
    /// its own. The reference can be dropped because most checks go through static members or the
    /// objects themselves.
    /// </summary>
    public ObjectTests() => _ = new HeadlessHost();

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("ShopItem", 8)]
    [InlineData("Water", 4)]
    [InlineData("NoSuchLayer", -1)]
    [InlineData("", -1)]
    public void Named_layers_map_to_numbers_and_back(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // Only known layers are mapped back, since -1 is the answer for an unknown or empty name
        // and is not a layer number.
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void Layer_mask_sets_the_bit_of_each_known_name()
    {
        // UI gives 32 and ShopItem 256, so the mask is 288. The unknown name must be left out
        // before shifting: in C# 1 << -1 equals 1 << 31 and would set the top bit.
        Assert.Equal((1 << 5) | (1 << 8), LayerMask.GetMask("UI", "ShopItem", "Unknown"));
    }

    [Fact]
    public void Name_tag_and_layer_are_kept_and_a_component_shares_them()
    {
        var go = new GameObject("Bobber") { tag = "Player", layer = LayerMask.NameToLayer("ShopItem") };
        var m = go.AddComponent<Marker>();
        Assert.Equal("Bobber", m.name);
        Assert.Equal("Player", m.tag);
        Assert.True(go.CompareTag("Player"));
        Assert.Equal(8, go.layer);
        Assert.Equal("Untagged", new GameObject("Plain").tag);
        // A null name is stored as an empty string, so readers of name need no null check. The
        // null! only silences the compiler.
        go.name = null!;
        Assert.Equal("", go.name);
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_ancestor()
    {
        var root = new GameObject("Root");
        var mid = new GameObject("Mid", root.transform);
        var leaf = new GameObject("Leaf", mid.transform);

        // Switching off the root leaves the leaf's own flag on. activeSelf is the object's own
        // setting, while activeInHierarchy also needs every ancestor to be on.
        root.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        Assert.True(leaf.activeSelf);
        Assert.False(root.activeSelf);

        root.SetActive(true);
        mid.SetActive(false);
        Assert.True(root.activeInHierarchy);
        Assert.False(leaf.activeInHierarchy);

        // The leaf moves from the inactive Mid to the active Root and becomes active without any
        // SetActive call, so the state must follow the new parent.
        leaf.transform.SetParent(root.transform);
        Assert.True(leaf.activeInHierarchy);
    }

    [Fact]
    public void Parent_and_children_keep_order_and_refuse_cycles()
    {
        var root = new GameObject("Root");
        var a = new GameObject("A", root.transform);
        var b = new GameObject("B", root.transform);
        var c = new GameObject("C", a.transform);

        Assert.Equal(new[] { "A", "B" }, root.transform.Children.Select(t => t.gameObject.name));
        Assert.Same(root.transform, c.transform.root);
        // FindDeep reaches C through A, whereas Find looks only at direct children and so returns
        // null for the same name.
        Assert.Same(c.transform, root.transform.FindDeep("C"));
        Assert.Null(root.transform.Find("C"));
        b.transform.SetAsFirstSibling();
        Assert.Equal(0, b.transform.GetSiblingIndex());

        // This would close the loop Root, A, C, Root, and any walk up the parents would then never
        // end. The next call tries the shortest loop, an object under itself. The last assertion
        // shows that a refused call leaves the old parent in place.
        Assert.Throws<InvalidOperationException>(() => root.transform.SetParent(c.transform));
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(a.transform));
        Assert.Same(root.transform, a.transform.parent);
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_its_parents()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child", root.transform);
        var hidden = new GameObject("Hidden", root.transform);
        var grandchild = new GameObject("Grandchild", child.transform);
        var onChild = child.AddComponent<Marker>();
        var onHidden = hidden.AddComponent<Marker>();
        var onGrandchild = grandchild.AddComponent<Marker>();
        hidden.SetActive(false);

        Assert.Null(root.GetComponent<Marker>());
        Assert.Same(onChild, root.GetComponentInChildren<Marker>());
        Assert.Equal(new[] { onChild, onGrandchild }, root.GetComponentsInChildren<Marker>());
        // The order is depth first: Child, then its Grandchild, then Hidden, although Hidden was
        // created before Grandchild.
        Assert.Equal(new[] { onChild, onGrandchild, onHidden }, root.GetComponentsInChildren<Marker>(includeInactive: true));
        Assert.Same(onGrandchild, grandchild.GetComponentInParent<Marker>());
        // Deep has no Marker, so the search climbs and stops at the nearest owner, Grandchild,
        // before reaching Child. The line above shows that the search starts at the object itself.
        Assert.Same(onGrandchild, new GameObject("Deep", grandchild.transform).GetComponentInParent<Marker>());
        Assert.Null(root.GetComponentInParent<Marker>());
        Assert.True(child.TryGetComponent<Marker>(out var found) && found == onChild);
        Assert.Same(root.transform, root.GetComponent<Transform>());
    }

    [Fact]
    public void Find_by_tag_skips_inactive_and_destroyed_objects()
    {
        var host = new HeadlessHost();
        var first = new GameObject("First") { tag = "Anchor" };
        var second = new GameObject("Second") { tag = "Anchor" };
        var third = new GameObject("Third") { tag = "Anchor" };

        Assert.Same(first, GameObject.FindWithTag("Anchor"));
        first.SetActive(false);
        Assert.Same(second, GameObject.FindGameObjectWithTag("Anchor"));
        EngineObject.Destroy(second);
        // Destroy only marks the object, so the lookup still returns Second until the host has
        // stepped.
        Assert.Same(second, GameObject.FindWithTag("Anchor"));
        host.Step();
        Assert.Same(third, GameObject.FindWithTag("Anchor"));
        Assert.Equal(new[] { third }, GameObject.FindGameObjectsWithTag("Anchor"));
        Assert.Null(GameObject.FindWithTag("Nothing"));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_with_their_children_and_the_rest_goes()
    {
        var host = new HeadlessHost();
        SceneManager.Register("One", _ => new GameObject("FromOne"));
        SceneManager.Register("Two", _ => new GameObject("FromTwo"));
        SceneManager.LoadScene("One");
        var kept = new GameObject("Kept");
        var keptChild = new GameObject("KeptChild", kept.transform);
        var viaChild = new GameObject("ViaChildRoot");
        var marked = new GameObject("MarkedChild", viaChild.transform);
        EngineObject.DontDestroyOnLoad(kept);
        // Passing a component on a child keeps the whole tree it belongs to, which is why
        // ViaChildRoot is expected to survive as well.
        EngineObject.DontDestroyOnLoad(marked.AddComponent<Marker>());
        var fromOne = GameObject.Find("FromOne");

        SceneManager.LoadScene("Two");

        Assert.True(kept && keptChild && viaChild && marked);
        // The variable still holds a reference, but a destroyed object compares equal to null. No
        // step has run yet, so loading the scene removes the old objects at once, unlike Destroy.
        Assert.True(fromOne == null);
        Assert.NotNull(GameObject.Find("FromTwo"));
        Assert.DoesNotContain(kept, SceneManager.GetActiveScene().GetRootGameObjects());
        // One more frame shows that no delayed removal catches the kept object after the load.
        host.Step();
        Assert.True(kept);
    }
}
