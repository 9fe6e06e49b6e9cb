using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Physics;

/// <summary>Small builders for physics scenes: a static floor and boxes.</summary>
internal static class PhysicsScene
{
    /// <summary>A wide static slab whose top face lies at <paramref name="topY"/>.</summary>
    public static BoxCollider Floor(float topY = 0f)
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, topY - 0.5f, 0f);
        var collider = floor.AddComponent<BoxCollider>();
        collider.Size = new Vector3(40f, 1f, 40f);
        return collider;
    }

    /// <summary>A dynamic cube of edge <paramref name="size"/> at <paramref name="position"/>.</summary>
    public static Rigidbody Box(string name, Vector3 position, float size = 1f, float mass = 1f)
    {
        var box = new SceneObject(name);
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().Size = new Vector3(size);
        var body = box.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    public static PhysicsSystem Physics(this HeadlessHost host) => host.World.GetSystem<PhysicsSystem>();
}
