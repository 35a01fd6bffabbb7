using System.Diagnostics;
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Platform.Core;

[Collection(ProcessWide.Name)]
public sealed class TransformTests
{
    private static Transform Node(string name, Transform? parent = null)
    {
        Transform t = new GameObject(name).Transform;
        t.SetParent(parent, worldPositionStays: false);
        return t;
    }

    // A canvas lays itself out again only when its version differs from the one it kept: every change of its
    // world placement, by itself or from above, must change the version, and it must never come back to an old value.
    [Theory]
    [InlineData("root moved")]
    [InlineData("root turned")]
    [InlineData("root scaled")]
    [InlineData("middle moved")]
    [InlineData("leaf moved")]
    [InlineData("leaf turned by angles")]
    [InlineData("middle reparented")]
    [InlineData("leaf made a root")]
    public void AnyChangeOfAWorldPlacementGrowsTheVersionBelowIt(string change)
    {
        Transform root = Node("Root");
        Transform middle = Node("Middle", root);
        Transform leaf = Node("Leaf", middle);
        Transform other = Node("Other");
        int before = leaf.Version;

        switch (change)
        {
            case "root moved": root.Position = Vector3.One; break;
            case "root turned": root.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f); break;
            case "root scaled": root.LocalScale = new Vector3(2f); break;
            case "middle moved": middle.LocalPosition = Vector3.UnitY; break;
            case "leaf moved": leaf.Position = Vector3.UnitZ; break;
            case "leaf turned by angles": leaf.LocalEulerAngles = new Vector3(0f, 90f, 0f); break;
            case "middle reparented": middle.SetParent(other); break;
            case "leaf made a root": leaf.SetParent(null); break;
        }

        Assert.True(leaf.Version > before, $"{change}: {before} then {leaf.Version}");
    }

    [Fact]
    public void AMoveLeavesTheVersionsOfOtherBranchesAlone()
    {
        Transform root = Node("Root");
        Transform left = Node("Left", root);
        Transform right = Node("Right", root);
        Transform rightLeaf = Node("RightLeaf", right);
        int rightVersion = rightLeaf.Version;
        int rootVersion = root.Version;

        left.Position = Vector3.One;
        left.LocalScale = new Vector3(3f);

        Assert.Equal(rightVersion, rightLeaf.Version);
        Assert.Equal(rootVersion, root.Version);
    }

    // The version is read as a sum up the parent chain: a parent moved often, then left for a fresh one, must
    // not let the subtree's version fall back to one a reader kept earlier.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LeavingABusyParentForAQuietOneStillGrowsTheVersion(bool worldPositionStays)
    {
        Transform busy = Node("Busy");
        Transform quiet = Node("Quiet");
        Transform child = Node("Child", busy);
        Transform grandchild = Node("Grandchild", child);
        for (int i = 0; i < 100; i++)
        {
            busy.Position = new Vector3(i, 0f, 0f);
        }

        int child0 = child.Version;
        int grandchild0 = grandchild.Version;

        child.SetParent(quiet, worldPositionStays);
        Assert.True(child.Version > child0);
        Assert.True(grandchild.Version > grandchild0);

        // And back again, where the old parent's count is far higher than the quiet one's.
        int child1 = child.Version;
        child.SetParent(busy, worldPositionStays);
        Assert.True(child.Version > child1);
    }

    [Fact]
    public void ChildrenReadTheirWorldPlacementAfterTheRootMovedWithoutAnyWalk()
    {
        Transform root = Node("Root");
        Transform child = Node("Child", root);
        child.LocalPosition = new Vector3(0f, 0f, 1f);
        Transform grandchild = Node("Grandchild", child);
        grandchild.LocalPosition = new Vector3(0f, 1f, 0f);

        root.Position = new Vector3(10f, 0f, 0f);
        root.EulerAngles = new Vector3(0f, 90f, 0f);

        Assert.True(Vector3.Distance(new Vector3(11f, 1f, 0f), grandchild.Position) < 1e-4f, grandchild.Position.ToString());
    }

    // The cost of moving a root is its own: a tree of thousands of parts without physics below it (a fish's
    // meshes) is not visited. Timed against a lone root in the same process, taking turns; a walk costs hundreds
    // of times more, a machine's noise a few.
    [Fact]
    public void MovingARootCostsTheSameWhateverTreeHangsBelowIt()
    {
        Transform lone = Node("Lone");
        Transform big = Node("Big");
        for (int i = 0; i < 10; i++)
        {
            Transform branch = Node("Branch", big);
            for (int j = 0; j < 100; j++)
            {
                Transform leaf = Node("Leaf", branch);
                Node("Tip", leaf);
            }
        }

        Move(lone, 1_000);
        Move(big, 1_000);
        long loneBest = long.MaxValue;
        long bigBest = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            loneBest = Math.Min(loneBest, Move(lone, 20_000));
            bigBest = Math.Min(bigBest, Move(big, 20_000));
        }

        Assert.True(bigBest < (loneBest * 4) + 1_000, $"lone root {loneBest} ticks, root of 2,010 parts {bigBest} ticks");
    }

    private static long Move(Transform t, int times)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < times; i++)
        {
            t.Position = new Vector3(i, 0f, 0f);
            t.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.001f, 0f, 0f);
        }

        return clock.ElapsedTicks;
    }
}
