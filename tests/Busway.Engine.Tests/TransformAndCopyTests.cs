/*
 * Covers two operations on the object tree: moving an object to another parent, and copying an
 * object with everything beneath it. The re-parenting tests check that world placement is kept,
 * that activity follows the new parent and that a cycle is refused. The copying tests use Linker,
 * whose fields hold one reference of each sort, to see which ones are redirected into the copy and
 * which are left alone. Each test builds its objects in the first scene of an otherwise empty
 * game.
 */
using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Engine.Tests;

internal sealed class Linker : Component
{
    public GameObject? child;
    public Component? sibling;
    public GameObject? outside;
    public Linker? self;
    public List<GameObject> list = new();
    public int number;
    // Shared by a copy (a plain reference is not remapped), so it records who started.
    public List<Linker> started = new();

    public override void Start() => started.Add(this);
    /// <summary>
    /// Gives the copy a list of its own with the same entries; otherwise adding to one component's
    /// list would change the other's.
    /// </summary>
    protected internal override void OnCopied() => list = new List<GameObject>(list);
}

public class TransformAndCopyTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. The dot
    /// product is the cosine of half the angle between them, so the limit allows about 1.6 degrees.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-4f, $"expected {expected}, got {actual}");

    public enum Target { Root, Rotated, Scaled, Nested }

    [Theory]
    [InlineData(Target.Root)]
    [InlineData(Target.Rotated)]
    [InlineData(Target.Scaled)]
    [InlineData(Target.Nested)]
    public void Re_parenting_keeps_the_world_placement(Target target)
    {
        using var host = TestGame.Empty();
        var scene = host.Scene!;
        var oldParent = scene.CreateObject("old");
        oldParent.Transform.Position = new Vector3(5, 1, -2);
        oldParent.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0);
        // All scales here are uniform, so a rotated parent adds no shear and the world scale can
        // be kept exactly. Moving from this scale of 2 to a parent of 0.5 needs a local scale of
        // 4.
        oldParent.Transform.LocalScale = new Vector3(2, 2, 2);
        var obj = scene.CreateObject("obj", oldParent);
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);
        obj.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.2f, 0.1f, 0);

        GameObject? newParent = null;
        if (target != Target.Root)
        {
            newParent = scene.CreateObject("new");
            newParent.Transform.Position = new Vector3(-3, 4, 8);
            if (target is Target.Rotated or Target.Nested) newParent.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-1.1f, 0, 0);
            if (target is Target.Scaled or Target.Nested) newParent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            if (target == Target.Nested)
            {
                var inner = scene.CreateObject("inner", newParent);
                inner.Transform.LocalPosition = new Vector3(0, 1, 0);
                // The inner object becomes the target, so the rotation and scale of its parent
                // must be undone through two levels; its world position is (-3, 4.5, 8).
                newParent = inner;
            }
        }

        // World values must be read before SetParent, since the local values they come from are
        // changed by the move.
        var pos = obj.Transform.Position;
        var rot = obj.Transform.Rotation;
        var scale = obj.Transform.LossyScale;
        obj.SetParent(newParent);

        Assert.Same(newParent, obj.Parent);
        Near(pos, obj.Transform.Position);
        Near(rot, obj.Transform.Rotation);
        Near(scale, obj.Transform.LossyScale);
        Assert.DoesNotContain(obj, oldParent.Children);
    }

    [Fact]
    public void Re_parenting_under_an_inactive_parent_deactivates_and_ends_sequences()
    {
        using var host = TestGame.Empty();
        var hidden = host.Scene!.CreateObject("hidden");
        hidden.SetActive(false);
        var p = host.Probe();
        p.Run(static x => Wait(x));
        p.GameObject.SetActive(true);
        p.GameObject.SetParent(hidden);
        Assert.False(p.GameObject.ActiveInHierarchy);
        // Thirty frames are half a second, well past the 0.1 s wait, so a sequence that was still
        // alive would have resumed.
        host.Steps(30);
        Assert.Empty(p.Steps);

        // This local function hides the type of the same name inside the method, which is why the
        // type is written Timing.Wait.
        static IEnumerable<Timing.Wait> Wait(Probe x)
        {
            yield return Timing.Wait.Seconds(0.1);
            x.Steps.Add("resumed");
        }
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        using var host = TestGame.Empty();
        var a = host.Scene!.CreateObject("a");
        var b = host.Scene.CreateObject("b", a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Copying_copies_children_and_components_and_points_internal_references_into_the_copy()
    {
        using var host = TestGame.Empty();
        var scene = host.Scene!;
        var outside = scene.CreateObject("outside");
        var root = scene.CreateObject("root");
        root.Tag = "bus";
        var child = scene.CreateObject("child", root);
        child.Transform.LocalPosition = new Vector3(0, 2, 0);
        var hiddenChild = scene.CreateObject("hidden child", root);
        hiddenChild.SetActive(false);
        var marker = child.AddComponent<Marker>();
        var link = root.AddComponent<Linker>();
        link.child = child;
        link.sibling = marker;
        link.outside = outside;
        link.self = link;
        link.list.Add(child);
        link.number = 7;
        // Lets the original start before it is copied. The later check on the started list then
        // shows that the copy gets a Start of its own and that the original is not started twice.
        host.Step();

        var copy = scene.Instantiate(root, new Vector3(10, 0, 0), Quaternion.Identity);
        var copyLink = copy.GetComponent<Linker>()!;
        var copyChild = copy.FindChild("child")!;

        Assert.NotSame(root, copy);
        Assert.Equal("root", copy.Name);
        Assert.Equal("bus", copy.Tag);
        Assert.Equal(["child", "hidden child"], copy.Children.Select(c => c.Name));
        Assert.False(copy.FindChild("hidden child")!.ActiveSelf);
        Assert.NotSame(child, copyChild);
        Assert.Same(copyChild, copyLink.child);
        Assert.Same(copyChild.GetComponent<Marker>(), copyLink.sibling);
        Assert.Same(copyLink, copyLink.self);
        Assert.Same(outside, copyLink.outside);
        Assert.Equal(7, copyLink.number);
        Assert.NotSame(link.list, copyLink.list);
        // The copied root stands at (10, 0, 0) and the child keeps its local offset (0, 2, 0).
        Near(new Vector3(10, 2, 0), copyChild.Transform.Position);

        // The original is untouched, and the copy starts as a fresh component of its own.
        Assert.Same(child, link.child);
        Assert.Same(link, link.self);
        host.Step();
        Assert.Equal([link, copyLink], link.started);
        // Both objects are now named "root", and the lookup by name must still give the original.
        Assert.Same(root, scene.Find("root"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copy_placed_inside_its_original_copies_the_tree_as_it_was(bool underChild)
    {
        using var host = TestGame.Empty();
        var a = host.Scene!.CreateObject("a");
        var b = host.Scene.CreateObject("b", a);
        host.Scene.CreateObject("c", b);
        // The new parent is part of the tree being copied. If the copy were attached before the
        // children had been gathered, it could turn up among them and be copied into itself.
        var copy = host.Scene.Instantiate(a, Vector3.Zero, Quaternion.Identity, underChild ? b : a);
        Assert.Same(underChild ? b : a, copy.Parent);
        Assert.Equal("b", Assert.Single(copy.Children).Name);
        Assert.Equal("c", Assert.Single(copy.Children[0].Children).Name);
        // Three originals and three copies; a copy that took in itself would give more.
        Assert.Equal(6, host.Scene.Objects.Count(o => !o.IsDestroyed));
    }
}
