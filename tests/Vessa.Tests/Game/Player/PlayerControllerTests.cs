/*
 * Checks the two sawyers: the mark of the active one, hands and feet held in place by inverse
 * kinematics, the tired pose, and the fall as a ragdoll. Each test starts its own HeadlessHost
 * before building a SawyerRig, then acts on a single player or, through the rig's manager, on
 * both. Effects such as limb positions and the selection are read after host.Step, since they are
 * worked out during a frame; others, such as the blend value and the switches made by a death, are
 * read at once.
 */
using System.Numerics;
using R3;
using Vessa.Platform;

namespace Vessa.Tests.Game.Player;

public sealed class PlayerControllerTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");

    [Fact]
    public void SelectingWritesTheOutlineWidthIntoTheBlockAndShowsTheMarker()
    {
        using var host = new HeadlessHost();
        var rig = new SawyerRig();
        var player = rig.Player1;
        player.Initialize();

        player.SetSelected(true);
        Assert.Equal(0.04f, SawyerRig.OutlineWidthOf(player));
        Assert.True(player.marker.ActiveSelf);

        player.SetSelected(false);
        Assert.Equal(0f, SawyerRig.OutlineWidthOf(player));
        Assert.False(player.marker.ActiveSelf);
    }

    [Fact]
    public void TheOutlineGoesOnTheFirstActiveBodyMeshAndWithoutOneOnlyTheMarkerChanges()
    {
        using var host = new HeadlessHost();
        var rig = new SawyerRig();
        // The inactive mesh comes first in Player1's list, so simply taking the first entry would
        // put the outline on the wrong mesh. Player2 gets only this mesh and so has nowhere to
        // show an outline.
        var hidden = new SceneObject("HiddenVariant").AddComponent<SkinnedMeshRenderer>();
        hidden.SceneObject.SetActive(false);
        var body = rig.Player1.meshRenderers[0];
        rig.Player1.meshRenderers = [hidden, body];
        rig.Player1.Initialize();
        rig.Player2.meshRenderers = [hidden];
        rig.Player2.Initialize();

        rig.Player1.SetSelected(true);
        rig.Player2.SetSelected(true);

        var block = new MaterialPropertyBlock();
        body.GetPropertyBlock(block);
        Assert.Equal(0.04f, block.GetFloat(rig.Player1.ShaderOutlineWidth));
        // Neither player may write to the inactive mesh, though both have it in their lists.
        Assert.False(hidden.HasPropertyBlock);
        Assert.True(rig.Player2.marker.ActiveSelf);
    }

    [Fact]
    public void SetIKPutsTheHandsOnTheGripsAndTheFeetOnTheirMarksWithFullWeights()
    {
        using var host = new HeadlessHost();
        var rig = new SawyerRig();
        var player = rig.Player1;

        player.SetIK(rig.Grips1);

        // Keyed by bone, so the check does not depend on the order of the effectors. A bone
        // missing here must have no target and zero weights, which keeps the rest of the body free
        // of the solver's pull.
        var expected = new Dictionary<Transform, Transform>
        {
            [player.ikLeftHandTr] = rig.Grips1[0],
            [player.ikRightHandTr] = rig.Grips1[1],
            [player.ikLeftFootTr] = player.ikLeftFootGrip,
            [player.ikRightFootTr] = player.ikRightFootGrip,
        };
        foreach (var effector in player.ik.Effectors)
        {
            if (expected.TryGetValue(effector.Bone, out var target))
            {
                Assert.Same(target, effector.Target);
                Assert.Equal((1f, 1f), (effector.PositionWeight, effector.RotationWeight));
            }
            else
            {
                Assert.Null(effector.Target);
                Assert.Equal((0f, 0f), (effector.PositionWeight, effector.RotationWeight));
            }
        }

        // One grip is not enough for two hands and must be refused.
        Assert.Throws<ArgumentException>(() => player.SetIK([rig.Grips1[0]]));
    }

    [Fact]
    public void TheHandsStayOnTheGripsAndTheFeetOnTheMarksAsTheSawMoves()
    {
        using var host = new HeadlessHost();
        var rig = new SawyerRig();
        rig.Manager.Initialize(rig.Grips1, rig.Grips2);
        // Remembered so that the end of the test can tell feet that stay put from marks that drift
        // along with the body.
        var leftFoot = rig.Player1.ikLeftFootGrip.Position;

        for (var frame = 0; frame < 90; frame++)
        {
            // The saw travels ±0.5 along x and sinks as the log is cut.
            rig.Saw.Position = new Vector3(MathF.Sin(frame * 0.07f) * 0.5f, 1.15f - frame * 0.005f, 0f);
            // The step comes after the saw is moved and before the limbs are measured, so the
            // hands must catch up within the same frame.
            host.Step();
            foreach (var (player, grips) in new[] { (rig.Player1, rig.Grips1), (rig.Player2, rig.Grips2) })
            {
                AssertNear(grips[0].Position, player.ikLeftHandTr.Position, 0.01f);
                AssertNear(grips[1].Position, player.ikRightHandTr.Position, 0.01f);
                AssertNear(player.ikLeftFootGrip.Position, player.ikLeftFootTr.Position, 0.01f);
                AssertNear(player.ikRightFootGrip.Position, player.ikRightFootTr.Position, 0.01f);
            }
        }

        // Compared exactly: the loop only shows that the foot is near its mark, which would also
        // hold if both had moved.
        Assert.Equal(leftFoot, rig.Player1.ikLeftFootGrip.Position);
    }

    [Fact]
    public void SetHpRateSetsTheTiredBlendOnBothAndTiredSawyersSlump()
    {
        using var host = new HeadlessHost();
        var rig = new SawyerRig();
        rig.Manager.Initialize(rig.Grips1, rig.Grips2);
        var head = rig.Player1.anime.SceneObject.Transform.Find("Skeleton")!.Find("Hips")!.Find("Spine")!.Find("Head")!;
        // One frame is run first, so that the fresh head is measured in its animated pose rather
        // than as it was built.
        host.Step();
        var freshHead = head.Position;
        var freshUp = head.Up;

        // The blend is the tiredness, the reverse of the hit point rate: 1 - 0.25 = 0.75. It is
        // set directly, without waiting for a frame.
        rig.Manager.SetHpRate(0.25f);
        Assert.Equal(0.75f, rig.Player1.anime.GetFloat("Blend"));
        Assert.Equal(0.75f, rig.Player2.anime.GetFloat("Blend"));

        // A rate of 0 gives the full tired blend, but the bones move only when the next frame is
        // run.
        rig.Manager.SetHpRate(0f);
        host.Step();
        // Sawyer 1 faces −x: slumping lowers his head and turns its top towards −x.
        Assert.True(head.Position.Y < freshHead.Y - 0.02f, $"The tired head is at {head.Position.Y}, the fresh one at {freshHead.Y}.");
        Assert.True(head.Up.X < freshUp.X - 0.3f);
    }

    [Fact]
    public void DeathHandsTheBodyToTheRagdollWhichFallsWhileTheOtherSawyerWorksOn()
    {
        using var host = new HeadlessHost();
        var rig = new SawyerRig();
        rig.Manager.Initialize(rig.Grips1, rig.Grips2);
        var gameOvers = 0;
        // Subscribed before the death, because the message is published while the body falls and
        // would otherwise be missed.
        host.World.Broker.Receive<GameOverCameraMessageBrokerData>().Subscribe(_ => gameOvers++);
        host.Step(10);
        var pelvis = rig.Player1.puppetMaster.Muscles[0].Bone;
        var standing = pelvis.Position.Y;

        rig.Player1.Death();

        // Checked before any further frame: the solver and the animator must already be off, or
        // they would go on posing the bones that the ragdoll is to move.
        Assert.False(rig.Player1.ik.Enabled);
        Assert.False(rig.Player1.anime.Enabled);
        Assert.Equal(0.2f, rig.Player1.puppetMaster.MuscleWeight);
        // Three seconds give the body time to topple, drop the pelvis by more than 0.4 and lose
        // its balance.
        host.StepSeconds(3f);
        Assert.All(rig.Player1.puppetMaster.Muscles, m => Assert.False(m.Body.IsKinematic));
        Assert.True(pelvis.Position.Y < standing - 0.4f, $"The pelvis should have dropped from {standing}; it is at {pelvis.Position.Y}.");
        // Toppled over: the puppet lost its balance, which reported the knock-out.
        Assert.True(rig.Player1.puppetMaster.HasLostBalance);
        // Exactly one message and one log entry: losing balance after a death must not report the
        // knock-out repeatedly.
        Assert.Equal(1, gameOvers);
        Assert.Single(host.Log, entry => entry.Message == "OnLoseBalance");

        Assert.True(rig.Player2.ik.Enabled && rig.Player2.anime.Enabled);
        Assert.False(rig.Player2.puppetMaster.IsLimp);
        AssertNear(rig.Grips2[1].Position, rig.Player2.ikRightHandTr.Position, 0.01f);
    }

    [Fact]
    public void AKnockOutKillsTheSawyerThenLogsAndPublishesTheGameOverCamera()
    {
        using var host = new HeadlessHost();
        var rig = new SawyerRig();
        rig.Manager.Initialize(rig.Grips1, rig.Grips2);
        // Each entry records the state at the moment the message arrives, which is how the order
        // is tested: the sawyer is already dead and the log already written when the camera
        // message goes out.
        var seen = new List<(bool Dead, bool Logged)>();
        host.World.Broker.Receive<GameOverCameraMessageBrokerData>()
            .Subscribe(_ => seen.Add((!rig.Player2.ik.Enabled, host.Log.Any(e => e.Message == "OnLoseBalance"))));

        rig.Player2.ragdollCharaController.OnKnockOut();

        // Comparing the whole list also proves that the message was published just once.
        Assert.Equal([(true, true)], seen);
        Assert.Equal(0.2f, rig.Player2.puppetMaster.MuscleWeight);
        Assert.False(rig.Player2.anime.Enabled);
        Assert.True(rig.Player1.ik.Enabled);
        // The other sawyer keeps full muscle weight, against 0.2 for the one knocked out.
        Assert.Equal(1f, rig.Player1.puppetMaster.MuscleWeight);
    }

    [Fact]
    public void TheSelectionFollowsTheActivePlayerAtTheNextFrame()
    {
        using var host = new HeadlessHost();
        var rig = new SawyerRig();
        var model = MainGameModel.Instance;
        // The model is shared, so the starting selection is set explicitly before the manager
        // reads it.
        model.SetActivePlayerType(ActivePlayerType.None);

        rig.Manager.Initialize(rig.Grips1, rig.Grips2);
        Assert.False(rig.Player1.marker.ActiveSelf || rig.Player2.marker.ActiveSelf);
        Assert.Equal((0f, 0f), (SawyerRig.OutlineWidthOf(rig.Player1), SawyerRig.OutlineWidthOf(rig.Player2)));

        model.SetActivePlayerType(ActivePlayerType.Player1);
        // The manager picks up the change during a frame, so without this step the markers would
        // still show the old selection.
        host.Step();
        Assert.True(rig.Player1.marker.ActiveSelf);
        Assert.False(rig.Player2.marker.ActiveSelf);
        Assert.Equal((0.04f, 0f), (SawyerRig.OutlineWidthOf(rig.Player1), SawyerRig.OutlineWidthOf(rig.Player2)));

        model.SwitchActivePlayer();
        host.Step();
        Assert.False(rig.Player1.marker.ActiveSelf);
        Assert.True(rig.Player2.marker.ActiveSelf);
        Assert.Equal((0f, 0.04f), (SawyerRig.OutlineWidthOf(rig.Player1), SawyerRig.OutlineWidthOf(rig.Player2)));
    }

    [Fact]
    public void SawingFramesAllocateNothingOnceRunning()
    {
        using var host = new HeadlessHost();
        var rig = new SawyerRig();
        rig.Manager.Initialize(rig.Grips1, rig.Grips2);
        MainGameModel.Instance.SetActivePlayerType(ActivePlayerType.Player1);
        // Moves the saw and changes the rate in each frame, so the measured frames do real work.
        // The start index lets the second call carry on the motion where the first one stopped.
        void Saw(int frames, int from)
        {
            for (var frame = from; frame < from + frames; frame++)
            {
                rig.Saw.Position = new Vector3(MathF.Sin(frame * 0.07f) * 0.5f, 1.15f, 0f);
                rig.Manager.SetHpRate(1f - frame * 0.001f);
                host.Step();
            }
        }

        // Warm-up of 60 frames, so that one-time allocations of the first frames fall outside the
        // measurement.
        Saw(60, 0);
        // The counter covers only the current thread, so work on other threads does not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Saw(120, 60);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
