/*
 * Checks the transform hierarchy on small trees of scene objects, each built in a fresh world from
 * TestKit. The tests compose world poses from a parent and solve the reverse, move a child between
 * active and inactive parents, and remove children to see the indices close up. Poses are compared
 * through Near, which allows for float rounding.
 */
using System.Numerics;

namespace Curbside.Engine.Tests;

/// <summary>Local and world pose through parents, reparenting and child order.</summary>
public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseComposesParentScaleRotationAndPosition()
    {
        using var world = TestKit.NewWorld();
        var parent = world.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // +Z turns to +X
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(0, 1, 1);

        // Scale gives (0, 2, 2), the quarter turn gives (2, 2, 0), and the parent's position then
        // gives (12, 2, 0).
        Near(new Vector3(12, 2, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        // Moving the parent moves the child (cached world values are refreshed).
        parent.Transform.Position = Vector3.Zero;
        Near(new Vector3(2, 2, 0), child.Transform.Position);

        // Setting a world position under a parent finds the local one.
        child.Transform.Position = new Vector3(4, 0, 0);
        // The steps are undone in reverse: (4, 0, 0) turns back to (0, 0, 4), and dividing by the
        // scale of 2 leaves (0, 0, 2).
        Near(new Vector3(0, 0, 2), child.Transform.LocalPosition);

        child.Transform.EulerAngles = new Vector3(0, 180, 0);
        Assert.Equal(180f, child.Transform.EulerAngles.Y, 3);
        Assert.Equal(90f, child.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseOrTheLocalOneAndFollowsTheNewParentsActiveState()
    {
        using var world = TestKit.NewWorld();
        var a = world.CreateObject("A");
        a.Transform.Position = new Vector3(5, 0, 0);
        var b = world.CreateObject("B");
        b.SetActive(false);
        var c = world.CreateObject("C", a);
        c.Transform.LocalPosition = new Vector3(1, 0, 0);

        // B stands at the origin, so C keeps its world x of 5 + 1 = 6; B is inactive, so C stops
        // being active too.
        c.SetParent(b, keepWorldPose: true);
        Near(new Vector3(6, 0, 0), c.Transform.Position);
        Assert.False(c.ActiveInHierarchy);
        Assert.Equal(0, a.ChildCount);
        Assert.Same(c, b.GetChild(0));

        // Only the local 6 is kept, and under A at x = 5 it means 11 in the world.
        c.SetParent(a, keepWorldPose: false);
        Near(new Vector3(6, 0, 0), c.Transform.LocalPosition);
        Near(new Vector3(11, 0, 0), c.Transform.Position);
        Assert.True(c.ActiveInHierarchy);

        c.SetParent(null);
        Assert.Contains(c, world.Scenes.Active.Roots);
        Near(new Vector3(11, 0, 0), c.Transform.Position);

        var d = world.CreateObject("D", a);
        // D is already under A, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(d));
    }

    [Fact]
    public void ChildrenKeepTheirOrderByIndex()
    {
        using var world = TestKit.NewWorld();
        var p = world.CreateObject("P");
        foreach (var n in new[] { "zero", "one", "two" }) world.CreateObject(n, p);
        Assert.Equal(new[] { "zero", "one", "two" }, Enumerable.Range(0, p.ChildCount).Select(i => p.GetChild(i).Name));
        Assert.Equal(2, p.GetChild(2).Transform.SiblingIndex);
        // Each removal shifts the rest down, so index 0 names zero first and one second.
        p.GetChild(0).SetParent(null);
        p.GetChild(0).SetParent(null);
        Assert.Equal("two", p.GetChild(0).Name);
        Assert.Same(p.GetChild(0), p.FindChild("two"));
        Assert.Null(p.FindChild("zero"));
    }
}
