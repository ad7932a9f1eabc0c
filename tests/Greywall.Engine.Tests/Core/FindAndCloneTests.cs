/*
 * Covers lookup of live objects by name, tag and type, and cloning of object trees. Holder carries
 * one field for each kind of value a clone must treat differently, and the clone tests compare the
 * original with its copy by object identity.
 */
using System.Numerics;
using Greywall.Engine.Hosting;

namespace Greywall.Engine.Tests.Core;

public class FindAndCloneTests
{
    public class Holder : Behaviour
    {
        public GameObject? target;
        public Holder? partner;
        public Transform? outside;
        public List<GameObject> list = new();
        public int[] numbers = { 1, 2 };
        public Record data = new();
        public Material? shared;
        /// <summary>
        /// The attribute leaves this field out of the clone, so a copy starts with the default, 0.
        /// </summary>
        [NotCloned] public int runtimeHandle;
    }

    public class Record { public int count; public GameObject? who; }
    public sealed class Material : Asset { }

    [Fact]
    public void FindSkipsInactiveObjectsAndFindsByTagAndType()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var a = new GameObject("GameManager") { Tag = "Player" };
        var hidden = new GameObject("Hidden");
        // Find passes over inactive objects, so this one must come back as null although it
        // exists.
        hidden.SetActive(false);
        host.Spawn<Holder>("h");
        Assert.Same(a, GameObject.Find("GameManager"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.NotNull(GameObject.FindObjectOfType<Holder>());
    }

    [Fact]
    public void CloneRemapsReferencesInsideTheTreeAndKeepsOutsideOnes()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var outside = new GameObject("world");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var h = root.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        // The fields point at the child object, a component on it and an object outside the tree,
        // and the list repeats the child. References inside the tree must move to the copy, at any
        // depth, while the outside one must stay.
        h.target = child; h.partner = hc; h.outside = outside.Transform; h.list.Add(child);
        h.data.who = child; h.data.count = 3; h.shared = new Material(); h.runtimeHandle = 42;

        var copy = GameObject.Instantiate(root, new Vector3(5, 0, 0), Quaternion.Identity);
        var hcopy = copy.GetComponent<Holder>()!;
        var childCopy = copy.Transform.Find("child")!.gameObject;
        Assert.Same(childCopy, hcopy.target);
        Assert.Same(childCopy.GetComponent<Holder>(), hcopy.partner);
        Assert.Same(outside.Transform, hcopy.outside);
        Assert.Same(childCopy, hcopy.list[0]);
        // A new list is not enough: its element must also be remapped, which the check above
        // proves.
        Assert.NotSame(h.list, hcopy.list);
        Assert.NotSame(h.numbers, hcopy.numbers);
        Assert.NotSame(h.data, hcopy.data);
        Assert.Same(childCopy, hcopy.data.who);
        // Material is an Asset, so the copy refers to the same instance, whereas the plain Record
        // is duplicated.
        Assert.Same(h.shared, hcopy.shared);
        Assert.Equal(0, hcopy.runtimeHandle);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        // Writing 9 to the copy must leave the original's 3, which would fail if the record were
        // shared.
        hcopy.data.count = 9;
        Assert.Equal(3, h.data.count);
    }

    [Fact]
    public void InstantiateUnderAParentPlacesTheCopyInTheParentsScene()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        var original = new GameObject("thing");
        var copy = GameObject.Instantiate(original, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The original was never moved, so landing on the parent's position shows that the copy
        // keeps its local position, not its world position.
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.True(copy.ActiveInHierarchy);
    }
}
