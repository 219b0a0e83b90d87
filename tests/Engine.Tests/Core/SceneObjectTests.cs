/*
 * Tests the object tree: how positions pass through parents, what reparenting does to them, and
 * how names are looked up. The tests build small trees on a headless host's stage and read the
 * results straight back, as transforms and parents change without a frame. Only the lookup test
 * steps the host, because a destroyed object leaves the tree at the end of a frame.
 */
using System.Numerics;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;

namespace TapTree.Engine.Tests.Core;

public class SceneObjectTests : IDisposable
{
    private readonly Host _host = new(new HeadlessBackend());

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Rotation leaves small rounding errors in floats, so points are compared by distance and not
    /// for equality.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.001f, $"{actual} is not {expected}");

    [Fact]
    public void WorldConversionsChainTheTransformsAndFollowAnAncestorThatMoves()
    {
        var parent = new SceneObject("P", _host.Stage) { LocalPosition = new(100, 200), LocalScale = new(2, 2), LocalRotation = 90 };
        var child = new SceneObject("C", parent) { LocalPosition = new(10, 0) };
        // (10,0) doubled to (20,0), turned clockwise on screen to (0,20), moved by (100,200).
        Near(new(100, 220), child.WorldPosition);
        // The point is (10,-5) in the parent's space: doubled to (20,-10), turned to (10,20), then
        // moved by (100,200) to (110,220).
        Near(new(110, 220), child.LocalToWorld(new(0, -5)));
        Near(new(0, -5), child.WorldToLocal(new(110, 220)));
        Assert.Equal(90f, child.WorldRotation);
        Assert.Equal(new Vector2(2, 2), child.WorldScale);

        // The child's cached matrix must not outlive its parent's move.
        parent.LocalPosition = Vector2.Zero;
        Near(new(0, 20), child.WorldPosition);

        // Setting the world place works backwards to a local one. The parent now sits at the
        // origin, so (50,50) is turned back to (50,-50) and halved to (25,-25).
        child.WorldPosition = new(50, 50);
        Near(new(25, -25), child.LocalPosition);
        Near(new(50, 50), child.WorldPosition);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlaceOnlyWhenAskedAndRefusesCycles()
    {
        var a = new SceneObject("A", _host.Stage) { LocalPosition = new(100, 0), LocalScale = new(2, 2) };
        var b = new SceneObject("B", _host.Stage) { LocalPosition = new(1000, 500) };
        var child = new SceneObject("C", a) { LocalPosition = new(10, 10) };
        var grandchild = new SceneObject("G", child);

        // Under A the child stands at (100,0) + 2 * (10,10) = (120,20). Keeping that under B takes
        // the local position (120 - 1000, 20 - 500) = (-880,-480).
        child.SetParent(b, keepWorldPosition: true);
        Near(new(120, 20), child.WorldPosition);
        Near(new(-880, -480), child.LocalPosition);
        Assert.Same(b, child.Parent);
        Assert.Empty(a.Children);

        // A null parent makes the child a root of the scene. The world place isn't kept this time,
        // so the local numbers stay and the object jumps from (120,20) to (-880,-480).
        child.SetParent(null);
        Assert.Contains(child, _host.Stage.ActiveScene.Roots);
        Near(new(-880, -480), child.WorldPosition);
        Near(new(-880, -480), grandchild.WorldPosition);

        // Parenting to a descendant or to itself would close a loop in the tree, so both throw and
        // leave the existing links alone.
        Assert.Throws<InvalidOperationException>(() => child.SetParent(grandchild));
        Assert.Throws<InvalidOperationException>(() => child.SetParent(child));
        Assert.Same(child, grandchild.Parent);
    }

    [Fact]
    public void FindFollowsAPathOfNamesAndLosesADestroyedObjectAtTheEndOfTheFrame()
    {
        var root = new SceneObject("Root", _host.Stage);
        var panel = new SceneObject("Panel", root);
        var title = new SceneObject("Title", panel);
        Assert.Same(title, root.Find("Panel/Title"));
        // Find starts at the direct children and needs each level named, whereas FindDeep searches
        // further down.
        Assert.Null(root.Find("Title"));
        Assert.Null(root.Find("Panel/Nope"));
        Assert.Same(title, root.FindDeep("Title"));

        title.Destroy();
        // Until the frame ends the panel has two children called Title, and the older one is found
        // even though it is marked for destruction.
        var again = new SceneObject("Title", panel);
        Assert.Same(title, root.Find("Panel/Title"));
        _host.Step(0.01f);
        Assert.Same(again, root.Find("Panel/Title"));
        Assert.Same(again, root.FindDeep("Title"));
    }
}
