/*
 * Builds jointed figures and drops them to see that they stay together, settle, and behave the
 * same in every run. BuildFigure makes the torso and calls AddLimb for each part, which returns
 * the body, its joint and the pivot as seen from the torso. One test compares final poses of a
 * crowded scene as text; the other uses the stored pivots to measure, frame by frame, how far each
 * joint has drifted apart.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Physics;

public sealed class RagdollTests
{
    /// <summary>
    /// PivotOnTorso is the joint's anchor in the torso's space at build time. It stays fixed there,
    /// so later frames can compare it with the same point on the limb.
    /// </summary>
    private sealed record Limb(Rigidbody Body, Joint Joint, Vector3 PivotOnTorso);

    /// <summary>A capsule figure whose limbs are children of the torso, as in a character's skeleton.</summary>
    private static (Rigidbody Torso, List<Limb> Limbs) BuildFigure(Vector3 at)
    {
        var torsoObject = new SceneObject("torso");
        torsoObject.Transform.Position = at;
        var chest = torsoObject.AddComponent<CapsuleCollider>();
        chest.Radius = 0.2f;
        chest.Height = 0.8f;
        var torso = torsoObject.AddComponent<Rigidbody>();
        torso.Mass = 10f;
        // The head has a height of 0 and so gets a sphere. For a leg the anchor lies 0.4 up, and
        // -0.8 + 0.4 = -0.4 is the lower end of the chest capsule.
        var limbs = new List<Limb>
        {
            AddLimb<BallSocketJoint>(torso, "head", new Vector3(0f, 0.6f, 0f), 0.15f, 0f, socket => socket.SwingLimit = 40f),
            AddLimb<BallSocketJoint>(torso, "armL", new Vector3(-0.35f, 0.1f, 0f), 0.08f, 0.6f, socket => socket.SwingLimit = 90f),
            AddLimb<BallSocketJoint>(torso, "armR", new Vector3(0.35f, 0.1f, 0f), 0.08f, 0.6f, socket => socket.SwingLimit = 90f),
            AddLimb<HingeJoint>(torso, "legL", new Vector3(-0.12f, -0.8f, 0f), 0.1f, 0.8f, hinge => hinge.SetLimits(-80f, 20f)),
            AddLimb<HingeJoint>(torso, "legR", new Vector3(0.12f, -0.8f, 0f), 0.1f, 0.8f, hinge => hinge.SetLimits(-80f, 20f)),
        };
        return (torso, limbs);
    }

    private static Limb AddLimb<T>(Rigidbody torso, string name, Vector3 localPosition, float radius, float height, Action<T> setUp)
        where T : Joint, new()
    {
        var limb = new SceneObject(name);
        // Parented first without keeping the world pose, so that the position set next counts from
        // the torso.
        limb.Transform.SetParent(torso.Transform, false);
        limb.Transform.LocalPosition = localPosition;
        if (height > 0f)
        {
            var capsule = limb.AddComponent<CapsuleCollider>();
            capsule.Radius = radius;
            capsule.Height = height;
        }
        else
        {
            limb.AddComponent<SphereCollider>().Radius = radius;
        }

        // A body of its own keeps the limb's collider from being taken into the torso's body,
        // which gathers the colliders below it.
        var body = limb.AddComponent<Rigidbody>();
        body.Mass = 2f;
        var joint = limb.AddComponent<T>();
        joint.ConnectedBody = torso;
        // The larger of half the height and the radius places the anchor at the top of either
        // shape: 0.3 for an arm, 0.15 for the head.
        joint.Anchor = new Vector3(0f, MathF.Max(height / 2f, radius), 0f);
        setUp(joint);
        // Goes from limb space to world space and then into torso space, while the figure is still
        // in its building pose.
        var pivot = torso.Transform.InverseTransformPoint(limb.Transform.TransformPoint(joint.Anchor));
        return new Limb(body, joint, pivot);
    }

    /// <summary>
    /// A pile of figures and boxes falling onto each other, run several times: every run must end in the very same
    /// poses. A scene this large is what makes a multithreaded or otherwise order-dependent step show every time.
    /// </summary>
    [Fact]
    public void FallingFiguresEndInTheSamePosesRunAfterRun()
    {
        const int runs = 4;
        var first = Run();
        for (var run = 2; run <= runs; run++)
        {
            Assert.Equal(first, Run());
        }

        static string Run()
        {
            using var host = new HeadlessHost();
            PhysicsScene.Floor();
            for (var i = 0; i < 8; i++)
            {
                // Small shifts in x and z keep the figures from standing in one straight column.
                // Figure 7, for example, starts at (0.3, 10.6, 0.25).
                var (torso, _) = BuildFigure(new Vector3(0.3f * (i % 3), 1.5f + 1.3f * i, 0.25f * (i % 2)));
                // Neighbours in the pile are pushed in opposite directions along x, so that they
                // tangle.
                torso.AddImpulse(new Vector3(i % 2 == 0 ? 6f : -6f, 0f, 2f));
                torso.AngularVelocity = new Vector3(0f, 0.5f * i, -1.5f);
            }

            for (var i = 0; i < 24; i++)
            {
                // Three layers of eight boxes: number 9 is in column 1 of layer 1, at (-1.05,
                // 0.75, 0.6). An edge of 0.4 leaves gaps, so none overlap at the start.
                PhysicsScene.Box($"box{i}", new Vector3(-1.5f + 0.45f * (i % 8), 0.25f + 0.5f * (i / 8), 0.6f), 0.4f);
            }

            host.Step(240);
            // Limbs are children, so root objects alone would miss them. The R format keeps each
            // coordinate exact, and a difference in the last bit makes the texts differ.
            return string.Join(
                "\n",
                host.World.Scenes.ActiveScene.GetRootObjects().SelectMany(static o => o.GetComponentsInChildren<Rigidbody>()).Select(static body =>
                    FormattableString.Invariant($"{body.Name} {body.Transform.Position.X:R} {body.Transform.Position.Y:R} {body.Transform.Position.Z:R} {body.Transform.Rotation}")));
        }
    }

    [Fact]
    public void ADroppedFigureFallsInOnePieceAndComesToRestOnTheFloor()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor();
        var (torso, limbs) = BuildFigure(new Vector3(0f, 3f, 0f));
        torso.AddImpulse(new Vector3(15f, 0f, 5f));
        torso.AngularVelocity = new Vector3(0f, 0f, -2f);

        // Checked every frame: the limbs' transforms must sit on the torso's while everything moves.
        for (var frame = 0; frame < 360; frame++)
        {
            host.Step();
            foreach (var limb in limbs)
            {
                Assert.True(limb.Joint.IsConnected, limb.Body.Name);
                // Both points are computed from transforms, not from simulation bodies, so a child
                // that fails to follow its own body is caught too.
                var onLimb = limb.Body.Transform.TransformPoint(limb.Joint.Anchor);
                var onTorso = torso.Transform.TransformPoint(limb.PivotOnTorso);
                Assert.True(Vector3.Distance(onLimb, onTorso) < 0.05f, $"{limb.Body.Name} came loose at frame {frame}: {onLimb} vs {onTorso}");
            }
        }

        // Standing on straight legs would put the torso at 1.2, so the upper bound demands that
        // the figure has gone down.
        Assert.InRange(torso.Transform.Position.Y, 0.1f, 0.8f);
        Assert.True(torso.Transform.Position.X > 0.5f, "the push was lost");
        foreach (var limb in limbs)
        {
            Assert.InRange(limb.Body.Transform.Position.Y, 0f, 1.2f);
        }

        Assert.True(torso.Velocity.Length() < 0.2f, $"still moving at {torso.Velocity}");

        // Disposed early so that the log check also covers warnings from shutting down. The using
        // declaration disposes the host again at the end, which it has to tolerate.
        host.Dispose();
        Assert.DoesNotContain(host.Log, entry => entry.Level >= LogLevel.Warning);
    }
}
