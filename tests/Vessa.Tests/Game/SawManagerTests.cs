/*
 * Checks how SawManager turns the model's move direction into movement, coasting, damage, tilt,
 * bend and breakage, frame by frame. A typical test starts a GameHost stage, builds a SawRig, sets
 * tuning fields, calls Initialize, sets a direction and steps the host, then reads the rig's
 * transforms and blade material. Tuning may change between frames, which DriveAgainstInertia uses
 * to follow a strong push with a weak one. Expected moves are worked out from Dt, except where a
 * test passes its own frame length.
 */
using System.Numerics;
using R3;
using Vessa.Platform;

namespace Vessa.Tests.Game;

public sealed class SawManagerTests
{
    /// <summary>
    /// Length of one step of a GameHost made without a fixedDelta; the exact positions expected
    /// below depend on it.
    /// </summary>
    private const float Dt = 1f / 60f;

    [Fact]
    public void APressFromRestMovesSpeedTimesDeltaFirstThenAddsTheSquaredCounterEveryFrame()
    {
        using var game = new GameHost();
        var model = game.StartStage();
        var rig = new SawRig();
        rig.Saw.Initialize(0.4f);
        // This frame passes without a press. X being Dt alone after the next frame shows that it
        // moved nothing.
        game.Host.Step();

        model.SetMoveDirection(MoveDirection.Plus);
        game.Host.Step();
        Assert.Equal(Dt, rig.X, 6);

        game.Host.Step();
        // The counter is 0 in the first driven frame and 1 here, so the extra term is 1 × Δt² ×
        // 1.1, about 0.0003 on top of the base 0.0167.
        Assert.Equal(Dt + (Dt + Dt * Dt * 1.1f), rig.X, 6);

        game.Host.Step();
        // With the counter at 2 the extra term is four times as large, not twice, which pins the
        // square.
        Assert.Equal(Dt + (Dt + Dt * Dt * 1.1f) + (Dt + 4f * Dt * Dt * 1.1f), rig.X, 6);
        // With the default damage rate a move of this size takes nothing.
        Assert.Equal(100, model.CutTargetHp);
    }

    [Fact]
    public void AfterAReleaseTheSawCoastsByItsLastMoveShrinkingToExactlyZero()
    {
        using var game = new GameHost();
        var model = game.StartStage();
        var rig = new SawRig(powerDamping: 0.5f);
        rig.Saw.Initialize(0.4f);
        model.SetMoveDirection(MoveDirection.Plus);
        game.Host.Step(3);
        // The third driven frame has counter 2, so the move that the coasting inherits is about
        // 0.0179.
        var lastDriven = Dt + 4f * Dt * Dt * 1.1f;

        model.SetMoveDirection(MoveDirection.None);
        var moves = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            var before = rig.X;
            game.Host.Step();
            moves.Add(rig.X - before);
        }

        var step = 0.5f * Dt;
        // Each coasting frame loses 0.5 × Δt, about 0.0083, but only after the first has repeated
        // the last move in full: 0.0179, 0.0096, 0.0012. The next would be negative, so it must
        // stop at zero and not run backwards.
        float[] expected = [lastDriven, lastDriven - step, lastDriven - 2f * step, 0f, 0f, 0f];
        Assert.Equal(expected, moves, (a, b) => MathF.Abs(a - b) < 1e-6f);
        Assert.Equal(0f, rig.Bend);
    }

    [Fact]
    public void AtAnEndStopTheSawTiltsByTheMaximumAndCutsNothing()
    {
        // 32 × 1/64 is exactly 0.5: the first move lands on the stop itself.
        using var game = new GameHost(fixedDelta: 1f / 64f);
        var model = game.StartStage();
        var rig = new SawRig();
        rig.Saw.xThreshold = 0.5f;
        rig.Saw.speed = 32f;
        rig.Saw.damageRate = 10f;
        rig.Saw.Initialize(0.4f);

        model.SetMoveDirection(MoveDirection.Plus);
        // The first of these frames lands on the stop; the other three keep pressing against it.
        game.Host.Step(4);

        Assert.Equal(0.5f, rig.X);
        AssertTilt(-5f, rig.Body);
        // A 0.5 move at rate 10 costs 3 points inside the range, so an untouched 100 shows that a
        // frame ending on the stop is not counted as a cut.
        Assert.Equal(100, model.CutTargetHp);

        model.SetMoveDirection(MoveDirection.Minus);
        game.Host.Step(3);

        Assert.Equal(-0.5f, rig.X);
        AssertTilt(5f, rig.Body);
        Assert.True(model.CutTargetHp < 100, "crossing the range cuts");
        var hp = model.CutTargetHp;
        // Pressing on against the far stop must leave the points as they were after the crossing.
        game.Host.Step(10);
        Assert.Equal(hp, model.CutTargetHp);
    }

    [Theory]
    [InlineData(0.002f, MoveDirection.Plus, 0)]
    [InlineData(0.05f, MoveDirection.Plus, 0)]
    [InlineData(0.15f, MoveDirection.Plus, 1)]
    [InlineData(0.25f, MoveDirection.Plus, 2)]
    [InlineData(0.25f, MoveDirection.Minus, 2)]
    [InlineData(0.5f, MoveDirection.Plus, 3)]
    public void AFramesDamageIsItsMoveTimesTheRateTruncatedAndLimited(float move, MoveDirection direction, int damage)
    {
        using var game = new GameHost();
        var model = game.StartStage();
        var rig = new SawRig();
        // At rate 10 a move of 0.05 gives 0.5 and truncates to 0, 0.25 gives 2.5 and becomes 2,
        // and 0.5 gives 5 but is limited to 3. The Minus case shows that the sign of the move does
        // not matter.
        rig.Saw.damageRate = 10f;
        // The first driven frame moves speed × Δt.
        rig.Saw.speed = move / Dt;
        rig.Saw.Initialize(0.4f);

        model.SetMoveDirection(direction);
        game.Host.Step();

        Assert.Equal(move, MathF.Abs(rig.X), 5);
        Assert.Equal(100 - damage, model.CutTargetHp);
    }

    [Fact]
    public void DrivingAgainstStrongInertiaBendsTheBladePastTheThresholdAndReportsTheBreakOnceAfterAFifthOfASecond()
    {
        using var game = new GameHost();
        var rig = new SawRig();
        var reports = new List<(double Time, float Center)>();
        using var _ = game.World.Broker.Receive<BreakSawMessageBrokerData>().Subscribe(d => reports.Add((game.World.Clock.Time, d.BrokenCenter)));
        var breakTime = DriveAgainstInertia(game, rig, inertia: 0.8f);

        // The bend is twice what is left of the inertia after the opposing 0.1 press: 2 × (0.8 -
        // 0.1) = 1.4.
        Assert.Equal(1.4f, rig.Bend, 4);
        Assert.Equal(0.4f, rig.StartPos);
        Assert.Equal(rig.End1.Position.X, rig.EndPos);
        // Worked out before stepping on, because End1 rides on the Body and its position follows
        // the saw.
        var center = (0.4f + rig.End1.Position.X) * 0.5f;

        game.Host.StepUntil(() => reports.Count > 0, 30);
        var (reportedAt, reportedCenter) = Assert.Single(reports);
        // The clock advances in whole frames, so the report may come up to one frame after the 0.2
        // seconds are over.
        Assert.InRange(reportedAt - breakTime, 0.2 - 1e-6, 0.2 + Dt);
        Assert.Equal(center, reportedCenter);

        // More bends never report a second break.
        DriveAgainstInertia(game, rig, inertia: 0.8f, initialize: false);
        // Half a second is longer than the reporting delay, so a second report would have arrived
        // by now.
        game.Host.Step(30);
        Assert.Single(reports);
    }

    [Fact]
    public void DrivingAgainstWeakInertiaBendsTheBladeWithoutBreakingIt()
    {
        using var game = new GameHost();
        var rig = new SawRig();
        var reports = 0;
        using var _ = game.World.Broker.Receive<BreakSawMessageBrokerData>().Subscribe(_ => reports++);

        DriveAgainstInertia(game, rig, inertia: 0.2f);

        Assert.Equal(0.2f, rig.Bend, 4);
        // The same sum gives 2 × (0.2 - 0.1) = 0.2 here. A full second of waiting is five times
        // the delay of a real break.
        game.Host.Step(60);
        Assert.Equal(0, reports);
    }

    [Fact]
    public void TheDrawnBendIsLimitedByTheConfiguredHeight()
    {
        using var game = new GameHost();
        // With power 1 this press bends the blade by only 0.2, so the higher power is needed to
        // reach the 0.3 limit.
        var rig = new SawRig(power: 2f, height: 0.3f);

        DriveAgainstInertia(game, rig, inertia: 0.2f);

        Assert.Equal(0.3f, rig.Bend, 5);
    }

    [Fact]
    public void BreakingSendsEachSegmentToTheHalfOnItsSideAndThrowsTheHalvesApart()
    {
        using var game = new GameHost();
        game.StartStage();
        var rig = new SawRig(segmentXs: [-0.5f, 0.25f, 0.6f]);
        rig.Saw.Initialize(0.4f);
        game.Host.Step();

        // The centre equals the middle segment's x, which pins the boundary: a segment exactly on
        // the break goes to Half2.
        rig.Saw.BreakSaw(0.25f);

        Assert.Equal([rig.Half1, rig.Half2, rig.Half2], rig.Segments.Select(segment => segment.Parent));
        Assert.Equal([-0.5f, 0.25f, 0.6f], rig.Segments.Select(segment => segment.Position.X));
        Assert.False(rig.Saw.solidRenderer.SceneObject.ActiveSelf);
        var body1 = rig.Half1.SceneObject.GetComponent<Rigidbody>()!;
        var body2 = rig.Half2.SceneObject.GetComponent<Rigidbody>()!;
        Assert.Equal(new Vector3(-5f, 5f, 0f), body1.Velocity);
        Assert.Equal(new Vector3(5f, 5f, 0f), body2.Velocity);
        // The halves leave the moving saw, which may still coast.
        Assert.False(rig.Half1.IsChildOf(rig.Body));
        Assert.False(rig.Half2.IsChildOf(rig.Body));
    }

    [Fact]
    public void SetSawYMovesOnlyTheHeight()
    {
        using var game = new GameHost();
        var rig = new SawRig();
        rig.Body.LocalPosition = new Vector3(0.3f, 2f, 0.1f);

        rig.Saw.SetSawY(0.75f);

        Assert.Equal(new Vector3(0.3f, 0.75f, 0.1f), rig.Body.LocalPosition);
    }

    /// <summary>
    /// The saw coasting towards Plus with <paramref name="inertia"/> per frame when the second sawyer presses: a driven
    /// Plus frame of inertia + 0.1 (one frame of coasting takes PowerDamping 6 × Δt = 0.1 off), a release, then a Minus
    /// press whose driven term is 0.1. Returns the game time of the Minus frame.
    /// </summary>
    private static double DriveAgainstInertia(GameHost game, SawRig rig, float inertia, bool initialize = true)
    {
        // Without initialize the running stage and the saw's state are kept, so a second drive
        // acts on a saw that has already broken.
        var model = initialize ? game.StartStage() : game.Model;
        if (initialize)
        {
            rig.Saw.Initialize(0.4f);
        }

        rig.Saw.speed = (inertia + 0.1f) / Dt;
        model.SetMoveDirection(MoveDirection.Plus);
        game.Host.Step();
        model.SetMoveDirection(MoveDirection.None);
        // The release frame still moves by the full push and only then loses 0.1, leaving exactly
        // the requested inertia.
        game.Host.Step();
        // Lowering the speed changes only the driven term; the inertia already gathered stays.
        rig.Saw.speed = 0.1f / Dt;
        model.SetMoveDirection(MoveDirection.Minus);
        game.Host.Step();
        return game.World.Clock.Time;
    }

    private static void AssertTilt(float degrees, Transform body)
    {
        var expected = EulerAngles.ToQuaternion(0f, 0f, degrees);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about 0.16°, while tilts of 5° and -5° give a dot product of only 0.996.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, body.LocalRotation)) > 0.999999f, $"tilt {EulerAngles.FromQuaternion(body.LocalRotation)} instead of {degrees}°");
    }
}
