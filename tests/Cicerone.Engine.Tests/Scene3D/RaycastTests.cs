/*
 * Checks ray and segment tests against box, sphere and mesh colliders, first through a world's own
 * Scene3DSystem and then through the static Physics calls. Most tests send a ray along +z from the
 * origin at a collider centred at z = 10, so the expected distance is 10 minus the collider's half
 * depth in world units. The tests cover nearest-first order, turned, scaled and mirrored nodes,
 * starts inside a collider, and colliders that are hidden or gone. The static calls need
 * Host.MakeCurrent first, because they look only at the current world.
 */
using System.Numerics;
using Cicerone.Engine.Tests.Core;

namespace Cicerone.Engine.Tests.Scene3D;

public class RaycastTests
{
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// The default size of 2 puts the near face one unit before the centre: a box at z = 10 is hit
    /// at 9.
    /// </summary>
    private static Node Box(WorldFixture f, string name, Vector3 position, Vector3? size = null, string? tag = null)
    {
        var n = f.Node3D(name, position);
        n.Tag = tag;
        n.AddComponent<BoxCollider>().size = size ?? new Vector3(2);
        return n;
    }

    /// <summary>
    /// Called again for nearly every cast, often several times on one world, so the tests rely on a
    /// repeated Install still finding the colliders already there.
    /// </summary>
    private static Scene3DSystem Physics3D(WorldFixture f) => Scene3DSystem.Install(f.World);

    [Fact]
    public void RayHitsTheNearestOfTwoBoxes()
    {
        using var f = new WorldFixture();
        // The far box is added first, so a search that merely returned the first collider it met
        // would fail.
        Box(f, "far", new Vector3(0, 0, 20), tag: "pin");
        Box(f, "near", new Vector3(0, 0, 10), tag: "model");

        Assert.True(Physics3D(f).Raycast(AlongZ, float.PositiveInfinity, out var hit));
        Assert.Equal("near", hit.node.Name);
        Assert.Equal("model", hit.tag);
        Assert.Equal(9f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, 9), hit.point);
        Assert.Equal(-Vector3.UnitZ, hit.normal);

        var all = Physics3D(f).RaycastAll(AlongZ, float.PositiveInfinity);
        // RaycastAll returns its hits sorted by distance, nearest first.
        Assert.Equal(new[] { "near", "far" }, all.Select(h => h.node.Name));
        Assert.Equal(new[] { 9f, 19f }, all.Select(h => h.distance));

        Assert.False(Physics3D(f).Raycast(AlongZ, 8.5f, out _));          // too short
        Assert.False(Physics3D(f).Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), 100, out _)); // behind
    }

    // A unit box turned and stretched; the ray runs along +z from the origin, offset sideways by x.
    [Theory]
    [InlineData(0, 0, 0, 1, 1, 1, 0, 9.5f)]
    [InlineData(0, 0, 0, 4, 1, 1, 0, 9.5f)]         // stretched sideways only
    [InlineData(0, 90, 0, 4, 1, 1, 0, 8f)]          // quarter yaw turns the long side along the ray
    [InlineData(0, 90, 0, 4, 1, 1, 0.6f, -1f)]      // ...and it is now narrow across: a miss
    [InlineData(0, 0, 0, 4, 1, 1, 1.9f, 9.5f)]      // but wide when not turned
    [InlineData(0, 45, 0, 1, 1, 1, 0, 9.2929f)]     // diagonal: the near edge at 10 - √½
    [InlineData(90, 0, 0, 1, 1, 3, 0, 9.5f)]        // pitched: the long z side now points up
    [InlineData(0, 0, 0, 1, 1, -2, 0, 9f)]          // a mirrored box still hits
    public void BoxFollowsItsNodeTurnAndScale(float pitch, float yaw, float roll, float sx, float sy, float sz, float offsetX, float expected)
    {
        using var f = new WorldFixture();
        var n = f.Node3D("box", new Vector3(0, 0, 10));
        // The box has a side of 1, so its half depth is half the scale of whichever axis lies
        // along the ray. With yaw 90 and sx = 4 that is 2, giving 8, while the width across the
        // ray shrinks to 0.5 on either side and an offset of 0.6 misses.
        n.Transform.LocalEulerAngles = new Vector3(pitch, yaw, roll);
        n.Transform.LocalScale = new Vector3(sx, sy, sz);
        n.AddComponent<BoxCollider>().size = Vector3.One;

        var hitSomething = Physics3D(f).Raycast(new Ray(new Vector3(offsetX, 0, 0), Vector3.UnitZ), float.PositiveInfinity, out var hit);
        // A negative expected distance marks a row that must miss; there is no hit to examine
        // then.
        if (expected < 0) { Assert.False(hitSomething); return; }
        Assert.True(hitSomething);
        Assert.Equal(expected, hit.distance, 3);
        // The scale must not leak into the normal: it has length 1 and points against the ray,
        // even for the mirrored box.
        Assert.True(Vector3.Dot(hit.normal, Vector3.UnitZ) < 0, "the normal faces the ray");
        Assert.Equal(1f, hit.normal.Length(), 4);
    }

    [Fact]
    public void BoxUnderAScaledParentWithAnOffsetCentre()
    {
        using var f = new WorldFixture();
        var parent = f.Node3D("parent", new Vector3(0, 0, 10));
        parent.Transform.LocalScale = new Vector3(2);
        var child = new Node("child", ui: false);
        // The box is set up while the child has no parent, so the parent's position and scale of 2
        // must be taken into account after AddChild.
        var box = child.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0, 1);   // local: 2 world units further along
        box.size = Vector3.One;
        parent.AddChild(child);

        Assert.True(Physics3D(f).Raycast(AlongZ, 100, out var hit));
        Assert.Equal(11f, hit.distance, 4); // centre at 12, half-depth 1
    }

    [Theory]
    [InlineData(1, 1, 1, 0, 9.5f)]
    [InlineData(2, 2, 2, 0, 9f)]
    [InlineData(1, 3, 2, 0, 8.5f)]     // radius scales by the largest axis
    [InlineData(-3, 1, 1, 0, 8.5f)]    // mirrored scale counts by size
    [InlineData(1, 1, 1, 0.6f, -1f)]   // passes beside it
    public void SphereHitDistance(float sx, float sy, float sz, float offsetX, float expected)
    {
        using var f = new WorldFixture();
        var n = f.Node3D("ball", new Vector3(0, 0, 10));
        n.Transform.LocalScale = new Vector3(sx, sy, sz);
        // The world radius is 0.5 times the largest scale by absolute value. For (1, 3, 2) that is
        // 1.5, so the hit is at 8.5; a scale of -3 gives the same.
        n.AddComponent<SphereCollider>(); // radius 0.5

        var hitSomething = Physics3D(f).Raycast(new Ray(new Vector3(offsetX, 0, 0), Vector3.UnitZ), float.PositiveInfinity, out var hit);
        if (expected < 0) { Assert.False(hitSomething); return; }
        Assert.True(hitSomething);
        Assert.Equal(expected, hit.distance, 4);
        // The rows that hit aim straight at the centre, so the normal is exactly opposite to the
        // ray.
        Assert.Equal(-Vector3.UnitZ, hit.normal);
    }

    /// <summary>
    /// The near face is at z = 9. A segment ending exactly there counts as a hit, while 8.99 falls
    /// short. The distance is in world units from the start, so it stays 9 however long the segment
    /// is.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(8.99f, false)]
    [InlineData(9f, true)]
    [InlineData(9.5f, true)]
    [InlineData(30f, true)]
    public void SegmentStopsAtItsEnd(float endZ, bool hits)
    {
        using var f = new WorldFixture();
        Box(f, "box", new Vector3(0, 0, 10));
        Assert.Equal(hits, Physics3D(f).Linecast(Vector3.Zero, new Vector3(0, 0, endZ), out var hit));
        if (hits) Assert.Equal(9f, hit.distance, 4);
    }

    [Fact]
    public void ATestThatStartsInsideAColliderDoesNotHitIt()
    {
        using var f = new WorldFixture();
        // The box reaches from -2 to 2 and the sphere from -1 to 1, so the origin lies inside both
        // and the first thing to hit is the wall.
        Box(f, "model", Vector3.Zero, new Vector3(4));
        f.Node3D("ball", Vector3.Zero).AddComponent<SphereCollider>().radius = 1;
        Box(f, "wall", new Vector3(0, 0, 10));

        Assert.True(Physics3D(f).Linecast(Vector3.Zero, new Vector3(0, 0, 300), out var hit));
        Assert.Equal("wall", hit.node.Name);
        // Backwards there is no wall, so leaving the two colliders from within must not count as a
        // hit either.
        Assert.False(Physics3D(f).Linecast(Vector3.Zero, new Vector3(0, 0, -300), out _));
        // From outside, the same box is hit.
        Assert.True(Physics3D(f).Linecast(new Vector3(0, 0, -10), Vector3.Zero, out hit));
        Assert.Equal("model", hit.node.Name);
        // From z = -10 to the box's face at -2 is 8. The sphere lies inside the box and cannot be
        // met first.
        Assert.Equal(8f, hit.distance, 4);
    }

    [Theory]
    [InlineData("hide node")]
    [InlineData("hide parent")]
    [InlineData("disable collider")]
    [InlineData("destroy")]
    [InlineData("remove collider")]
    public void CollidersOfHiddenOrGoneNodesAreIgnored(string how)
    {
        using var f = new WorldFixture();
        var parent = f.Node3D("parent");
        var near = new Node("near", ui: false);
        near.Transform.Position = new Vector3(0, 0, 10);
        var col = near.AddComponent<BoxCollider>();
        col.size = new Vector3(2);
        parent.AddChild(near);
        Box(f, "far", new Vector3(0, 0, 20));

        // Hiding and disabling are checked at once, without a step. Destroying the node or
        // removing the collider is followed by a step before the cast.
        switch (how)
        {
            case "hide node": near.SetActive(false); break;
            case "hide parent": parent.SetActive(false); break;
            case "disable collider": col.Enabled = false; break;
            case "destroy": near.Destroy(); f.Step(0.1f); break;
            case "remove collider": col.RemoveSelf(); f.Step(0.1f); break;
        }

        Assert.True(Physics3D(f).Raycast(AlongZ, float.PositiveInfinity, out var hit));
        Assert.Equal("far", hit.node.Name);
        // The far box must be the only hit, so the near one is gone from the full list as well and
        // not just outranked.
        Assert.Single(Physics3D(f).RaycastAll(AlongZ, float.PositiveInfinity));
    }

    [Fact]
    public void ColliderOfABoxAddedToAModelFitsTheModel()
    {
        using var f = new WorldFixture();
        f.WriteFile("models/vase.obj", Models.TestModels.CubeBytes); // 2×2×2 around its origin
        var n = f.Node3D("vase", new Vector3(0, 0, 10));
        n.Transform.LocalScale = new Vector3(3);
        // The model path is set before the collider is added, because the box takes its size from
        // the model the node already has.
        n.AddComponent<ModelRenderer>().modelPath = "models/vase";
        var box = n.AddComponent<BoxCollider>();
        // The fitted size is in the node's own units: 2, not 6, although the node is scaled by 3.
        // The scale enters at the cast, where the half depth becomes 3 and the hit is at 7.
        Assert.Equal(new Vector3(2), box.size);

        Assert.True(Physics3D(f).Raycast(AlongZ, 100, out var hit));
        Assert.Equal(7f, hit.distance, 4);

        // A template whose model sits on a child: the box fits the child's model in the root's space.
        var root = new Node("template", ui: false);
        var part = new Node("part", ui: false);
        part.Transform.LocalPosition = new Vector3(0, 0, 1);
        part.AddComponent<ModelRenderer>().modelPath = "models/vase";
        root.AddChild(part);
        // No size is set by hand here either. The child's offset of 1 along z turns up as the
        // box's centre.
        var fitted = root.AddComponent<BoxCollider>();
        f.World.Spawn(root);
        Assert.Equal(new Vector3(0, 0, 1), fitted.center);
        Assert.Equal(new Vector3(2), fitted.size);

        // At x = 5 the ray clears the vase, which spans -3 to 3, and the template at the origin,
        // so only the mesh can be hit.
        var mesh = f.Node3D("mesh", new Vector3(5, 0, 10));
        mesh.AddComponent<ModelRenderer>().modelPath = "models/vase";
        mesh.AddComponent<MeshCollider>();
        Assert.True(Physics3D(f).Raycast(new Ray(new Vector3(5, 0, 0), Vector3.UnitZ), 100, out hit));
        Assert.Equal("mesh", hit.node.Name);
        Assert.Equal(9f, hit.distance, 4);
    }

    [Fact]
    public void DegenerateRaysAndSegmentsHitNothing()
    {
        using var f = new WorldFixture();
        Box(f, "box", Vector3.Zero);
        var flat = Box(f, "flat", new Vector3(0, 0, 10));
        // A depth scale of 0 leaves the box without volume.
        flat.Transform.LocalScale = new Vector3(1, 1, 0);
        // The three casts are a ray without direction, a segment without length, and a proper ray
        // at the flattened box. The last starts at z = 5, beyond the first box, so only the flat
        // one lies ahead.
        Assert.False(Physics3D(f).Raycast(new Ray(new Vector3(0, 0, -5), Vector3.Zero), 100, out _));
        Assert.False(Physics3D(f).Linecast(new Vector3(0, 0, -5), new Vector3(0, 0, -5), out _));
        Assert.False(Physics3D(f).Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), 100, out _));
    }
}

/// <summary>The static forms read <see cref="World.Current"/>, which only the host (or this test, as a host would) sets.</summary>
public class PhysicsStaticTests
{
    [Fact]
    public void StaticTestsUseTheCurrentWorld()
    {
        using var other = new WorldFixture();
        // This box is nearer than the one in the other world, so a static call that searched the
        // wrong world, or both, would report "elsewhere".
        other.Node3D("elsewhere", new Vector3(0, 0, 5)).AddComponent<BoxCollider>();
        using var f = new WorldFixture();
        f.Node3D("here", new Vector3(0, 0, 10)).AddComponent<BoxCollider>();
        var cam = f.Node3D("Main Camera").AddComponent<Camera>();
        f.Step(0.1f);
        // Making a world is not making it current.
        Assert.Null(Camera.main);

        Host.MakeCurrent(f.World);
        Assert.Same(cam, Camera.main);
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal("here", hit.node.Name);
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 20f, out _));
        Assert.Single(Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ)));
        // The segment ends at z = 9, before it reaches the default-sized box centred at 10.
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 9), out _));
    }
}
