/*
 * Checks that scene transforms combine correctly through nested parents, reparenting, Euler
 * angles, a zero scale and sibling order. The tests build small trees of SceneObject, set local
 * values and compare the world values read back. Near and SameRotation absorb rounding from matrix
 * and quaternion arithmetic, while a plain Assert.Equal on two vectors demands that a stored value
 * comes back unchanged.
 */
using System.Numerics;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Tests;

public class TransformTests : EngineTestBase
{
    /// <summary>
    /// Compares by straight-line distance, so the tolerance bounds the error of all three
    /// components together and not of each one.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so the sign of the dot product is
    /// dropped. For unit quaternions the dot is the cosine of half the angle between them, so
    /// 0.99999 lets through about half a degree.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
    {
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void WorldPlacementComesFromNestedParentsWithRotationAndScale()
    {
        var table = new SceneObject("table");
        table.Transform.LocalPosition = new Vector3(10, 0, 0);
        table.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        table.Transform.LocalScale = new Vector3(2, 2, 2);
        var hand = new SceneObject("hand", table);
        hand.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The negative y makes this a mirrored parent and the 0.5 makes it uneven, so sign and
        // axis mistakes show up in the results below.
        hand.Transform.LocalScale = new Vector3(1, -1, 0.5f);
        var card = new SceneObject("card", hand);
        card.Transform.LocalPosition = new Vector3(0, 3, 0);
        card.Transform.LocalEulerAngles = new Vector3(0, 0, 30);

        // The table turns x onto y and doubles: hand sits at (10, 2); the hand flips y, so the card is 6 below... turned.
        Near(new Vector3(10, 2, 0), hand.Transform.Position);
        // The card's (0, 3) is flipped to (0, -3) and offset by the hand to (1, -3). The table
        // doubles that to (2, -6), turns it to (6, 2) and adds its own 10 in x.
        Near(new Vector3(16, 2, 0), card.Transform.Position);
        Near(new Vector3(2, -2, 1), hand.Transform.LossyScale);
        // The angles add up to 90 + 30 = 120: the hand's mirroring shows in LossyScale and leaves
        // the rotation alone.
        SameRotation(Transform.FromEuler(new Vector3(0, 0, 120)), card.Transform.Rotation);
        Near(new Vector3(0, 0, 120), card.Transform.EulerAngles);

        var p = new Vector3(0.5f, -0.25f, 4);
        Near(p, card.Transform.InverseTransformPoint(card.Transform.TransformPoint(p)));
        Near(card.Transform.Position, hand.Transform.TransformPoint(card.Transform.LocalPosition));

        // Moving the root moves everything below it.
        table.Transform.LocalPosition = new Vector3(0, 0, 0);
        Near(new Vector3(6, 2, 0), card.Transform.Position);
        // Writing the world position has to solve for a local one through the turned, scaled and
        // mirrored parents.
        card.Transform.Position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 0, 0), card.Transform.Position);
    }

    [Fact]
    public void ReparentingKeepsEitherTheWorldPlacementOrTheLocalValues()
    {
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(100, 50, 0);
        a.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        // Each object here has equal x and y scales and turns about z only. No shear can arise, so
        // a position, rotation and scale under the other parent can reproduce the world placement
        // exactly.
        a.Transform.LocalScale = new Vector3(2, 2, 1);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(-30, 20, 5);
        b.Transform.LocalEulerAngles = new Vector3(0, 0, -60);
        b.Transform.LocalScale = new Vector3(0.5f, 0.5f, 3);
        var card = new SceneObject("card", a);
        card.Transform.LocalPosition = new Vector3(10, -4, 1);
        card.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
        card.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1);

        var position = card.Transform.Position;
        var rotation = card.Transform.Rotation;
        var scale = card.Transform.LossyScale;
        card.Transform.SetParent(b.Transform, keepWorldPlacement: true);
        Assert.Same(b.Transform, card.Transform.Parent);
        Near(position, card.Transform.Position);
        SameRotation(rotation, card.Transform.Rotation);
        Near(scale, card.Transform.LossyScale);

        // Without a parent, local and world values are the same, so the kept placement can be read
        // straight from the local properties.
        card.Transform.SetParent(null, keepWorldPlacement: true);
        Near(position, card.Transform.LocalPosition);
        Near(scale, card.Transform.LocalScale);

        var local = card.Transform.LocalPosition;
        card.Transform.SetParent(a.Transform, keepWorldPlacement: false);
        // The local value must be carried over untouched, so this is compared exactly; the world
        // position then follows from the new parent.
        Assert.Equal(local, card.Transform.LocalPosition);
        Near(a.Transform.TransformPoint(local), card.Transform.Position);
        Assert.Equal(new[] { card.Transform }, a.Transform.Children);
        Assert.Empty(b.Transform.Children);
    }

    [Fact]
    public void AZeroScaleCollapsesAnAxisWithoutBreakingTheInverse()
    {
        var flat = new SceneObject("flat");
        flat.Transform.LocalScale = new Vector3(0, 1, 1);
        var child = new SceneObject("child", flat);
        child.Transform.LocalPosition = new Vector3(7, 3, 0);
        Near(new Vector3(0, 3, 0), child.Transform.Position);
        // With x scaled to 0, no local x can lead to world x 5. The test asks only for a finite x,
        // and that the intact y axis still inverts to 3.
        var back = flat.Transform.InverseTransformPoint(new Vector3(5, 3, 0));
        Assert.False(float.IsNaN(back.X) || float.IsInfinity(back.X));
        Assert.Equal(3, back.Y, 4);
    }

    [Theory]
    [InlineData(30, 50, 70)]
    [InlineData(0, 0, 350)]
    [InlineData(350, 0, 0)]
    [InlineData(0, 180, 0)]
    [InlineData(90, 30, 0)]
    public void EulerAnglesRoundTripThroughRotations(float x, float y, float z)
    {
        var euler = new Vector3(x, y, z);
        var q = Transform.FromEuler(euler);
        // Compares rotations and not angles, because ToEuler may return another triple for the
        // same turn.
        SameRotation(q, Transform.FromEuler(Transform.ToEuler(q)));

        // Applied about z, then x, then y.
        const float d = MathF.PI / 180;
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first.
        var composed = Matrix4x4.CreateRotationZ(z * d) * Matrix4x4.CreateRotationX(x * d) * Matrix4x4.CreateRotationY(y * d);
        Near(Vector3.Transform(new Vector3(1, 2, 3), composed), Vector3.Transform(new Vector3(1, 2, 3), q));
    }

    [Fact]
    public void LocalEulerAnglesAreKeptAsSetAndARotationReadsBackInZeroTo360()
    {
        var card = new SceneObject("card");
        card.Transform.LocalEulerAngles = new Vector3(0, 0, 370);
        // Angles set directly are remembered, not rebuilt from the rotation, so 370 does not
        // become 10. Setting LocalRotation replaces them, and -10 then reads back as 350.
        Assert.Equal(new Vector3(0, 0, 370), card.Transform.LocalEulerAngles);
        card.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 0, -10));
        Near(new Vector3(0, 0, 350), card.Transform.LocalEulerAngles);
    }

    [Fact]
    public void ChildrenKeepTheirOrderAndAreFoundByPath()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root);
        var b = new SceneObject("b", root);
        var deep = new SceneObject("deep", b);
        Assert.Equal(new[] { "a", "b" }, root.Transform.Children.Select(c => c.SceneObject.Name));
        b.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "b", "a" }, root.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(1, a.Transform.GetSiblingIndex());
        // The path starts at the children of the object searched, so the root's own name is not
        // part of it.
        Assert.Same(deep.Transform, root.Transform.Find("b/deep"));
        Assert.Null(root.Transform.Find("a/deep"));
        Assert.Same(root.Transform, deep.Transform.Root);
    }
}
