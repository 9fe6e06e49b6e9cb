/*
 * Follows a rigid body from creation to removal and checks that simulation, transform and
 * colliders agree at each point. Each test builds its own HeadlessHost, changes objects or
 * components, and steps frames of 1/60 s before reading poses back. Some checks come before the
 * next step on purpose, because the change must show at once.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Physics;

public sealed class BodyLifecycleTests
{
    [Fact]
    public void ABodyAddedMidRunStartsFromItsTransformsPoseAndTakesTheCollidersBelowIt()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor();
        host.Step(10);
        var half = new SceneObject("half");
        half.Transform.Position = new Vector3(1f, 4f, 2f);
        half.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var blade = new SceneObject("blade");
        blade.Transform.SetParent(half.Transform, false);
        blade.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        var bladeCollider = blade.AddComponent<BoxCollider>();
        var segment = new SceneObject("segment");
        segment.Transform.Position = new Vector3(0f, 4f, 2f);
        var segmentCollider = segment.AddComponent<SphereCollider>();
        // This step runs before any Rigidbody exists, so both colliders start out static and must
        // be handed over later.
        host.Step();
        Assert.Null(bladeCollider.AttachedRigidbody);

        var body = half.AddComponent<Rigidbody>();
        // The sphere joins the hierarchy after the body was added, so the body has to pick up a
        // collider that arrives late as well as the one already below it.
        segment.Transform.SetParent(half.Transform);
        Assert.Equal(new Vector3(1f, 4f, 2f), (Vector3)body.Body!.Position);
        Assert.Equal(half.Transform.Rotation, (Quaternion)body.Body.Orientation);
        body.AddImpulse(new Vector3(0f, 0f, 3f));
        host.Step();

        Assert.Same(body, bladeCollider.AttachedRigidbody);
        Assert.Same(body, segmentCollider.AttachedRigidbody);
        // The parent has no collider of its own; both shapes come from its children.
        Assert.Equal(2, body.Body!.Shapes.Count);
        Assert.Equal(1f, half.Transform.Position.X, 1e-4f);
        // An impulse of 3 gives 3 units per second, and one frame of 1/60 s turns that into 0.05,
        // so Z becomes 2.05.
        Assert.Equal(2f + 3f / 60f, half.Transform.Position.Z, 1e-4f);
        Assert.InRange(half.Transform.Position.Y, 3.99f, 4f);
        Assert.Equal(half.Transform.TransformPoint(new Vector3(0.5f, 0f, 0f)), blade.Transform.Position);

        // It lands on its two shapes: neither sinks into the floor.
        host.Step(240);
        Assert.InRange(blade.Transform.Position.Y, 0.45f, 1.5f);
        Assert.InRange(segment.Transform.Position.Y, 0.45f, 1.5f);
        Assert.True(body.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void DestroyingAnObjectTakesItsBodyOutOfTheSimulation()
    {
        using var host = new HeadlessHost();
        var floor = PhysicsScene.Floor();
        var doomed = PhysicsScene.Box("doomed", new Vector3(5f, 0.5f, 0f));
        var survivor = PhysicsScene.Box("survivor", new Vector3(0f, 0.5f, 0f));
        host.Step(30);
        var physics = host.Physics();
        // The simulation body is kept here because doomed.Body is null after the destruction, and
        // the Contains check still needs something to look for.
        var doomedBody = doomed.Body!;
        // The floor has no Rigidbody, so its static body is not in this count.
        Assert.Equal(2, physics.BodyCount);

        SceneObject.Destroy(doomed.SceneObject);
        SceneObject.Destroy(floor.SceneObject);
        host.Step();

        Assert.Null(doomed.Body);
        Assert.False(physics.Simulation.RigidBodies.Contains(doomedBody));
        Assert.Equal(1, physics.BodyCount);
        host.Step(30);
        // With its centre below -0.5, the unit cube lies wholly under the floor's former surface
        // at 0.
        Assert.True(survivor.Transform.Position.Y < -0.5f, "the floor's static body outlived its object");
    }

    [Fact]
    public void RemovingTheBodyLeavesItsColliderStaticAndSwitchingAColliderOffLetsThingsThrough()
    {
        using var host = new HeadlessHost();
        var floor = PhysicsScene.Floor();
        var crate = PhysicsScene.Box("crate", new Vector3(0f, 0.5f, 0f));
        var dropped = PhysicsScene.Box("dropped", new Vector3(0f, 3f, 0f));
        host.Step();

        // Destroys the Rigidbody component, not its object, so the box collider stays and turns
        // static.
        SceneObject.Destroy(crate);
        host.Step();
        var restingHeight = crate.Transform.Position.Y;
        host.Step(120);
        Assert.Null(crate.SceneObject.GetComponent<Rigidbody>());
        // Compared without tolerance: a static crate must not move at all, even when the other box
        // lands on it.
        Assert.Equal(restingHeight, crate.Transform.Position.Y);
        // The crate's top is near 1, and half an edge more puts the second box's centre at 1.5.
        Assert.Equal(1.5f, dropped.Transform.Position.Y, 0.03f);

        // Both supports vanish after the upper box has had two seconds to settle, so switching
        // them off must also wake it.
        crate.SceneObject.GetComponent<BoxCollider>()!.Enabled = false;
        floor.Enabled = false;
        host.Step(60);
        Assert.True(dropped.Transform.Position.Y < -1f, "the resting box stayed asleep in the air");
    }

    [Fact]
    public void ABodyExistsOnlyWhileItsObjectIsActive()
    {
        using var host = new HeadlessHost();
        var box = PhysicsScene.Box("box", new Vector3(0f, 10f, 0f));
        box.SceneObject.SetActive(false);
        host.Step(30);
        Assert.Null(box.Body);
        Assert.Equal(10f, box.Transform.Position.Y);

        // The move happens while no body exists. The body made on activation must therefore read
        // the transform, giving 20 and not the earlier 10, and it must do so before a step.
        box.Transform.Position = new Vector3(0f, 20f, 0f);
        box.SceneObject.SetActive(true);
        Assert.Equal(20f, box.Body!.Position.Y);
        host.Step(30);
        Assert.True(box.Transform.Position.Y < 19.9f);
    }

    [Fact]
    public void MovingADynamicBodysTransformTeleportsIt()
    {
        using var host = new HeadlessHost();
        var box = PhysicsScene.Box("box", new Vector3(0f, 10f, 0f));
        host.Step(10);
        var velocity = box.Velocity;

        box.Transform.Position = new Vector3(3f, 50f, 0f);
        host.Step();

        Assert.Equal(3f, box.Transform.Position.X);
        Assert.InRange(box.Transform.Position.Y, 49.5f, 50f);
        // Ten frames of falling are kept through the teleport and one more frame adds to them, so
        // the velocity must be further below zero than before.
        Assert.True(box.Velocity.Y < velocity.Y, "the teleport lost the fall speed");

        // Writing Rigidbody.Position must reach both the simulation body and the transform without
        // a step.
        box.Position = box.Position with { X = -2f };
        Assert.Equal(-2f, box.Body!.Position.X);
        Assert.Equal(-2f, box.Transform.Position.X);
    }
}
