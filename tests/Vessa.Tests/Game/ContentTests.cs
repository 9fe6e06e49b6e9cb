using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Game;

public sealed class ContentTests
{
    // About a quarter of a second between a release and the next press: a calm rhythm.
    internal const int RelaxedGap = 16;

    [Fact]
    public void TheFirstLogTakesEightToTwelveGoodStrokesAndLaterStagesTakeMore()
    {
        var strokes = new List<int>();
        // Stages 1 to 3 use the listed logs; stage 4 draws one of them, each grown beyond the list.
        for (var clearCount = 0; clearCount < 4; clearCount++)
        {
            // A fresh rig per stage keeps hit points, saw motion and break reports from carrying
            // over.
            using var rig = new PlayRig(clearCount);
            var count = 0;
            // The limit of 200 strokes ends the loop even if the log's hit points never reach 0.
            while (rig.Model.CutTargetHp > 0 && count < 200)
            {
                rig.Stroke(RelaxedGap);
                count++;
            }

            // A count means something only if the saw survived, so the relaxed rhythm must not
            // have snapped it.
            Assert.Equal(0, rig.BreakReports);
            strokes.Add(count);
        }

        var table = string.Join(", ", strokes);
        Assert.InRange(strokes[0], 8, 12);
        Assert.True(strokes[0] < strokes[1] && strokes[1] < strokes[2] && strokes[2] < strokes[3], $"strokes per stage: {table}");
    }

    [Fact]
    public void AtTheBreakTheHalvesRollApartSidewaysOffTheTrestlesInABurstOfSawdust()
    {
        using var rig = new PlayRig();
        var half1 = rig.Log.woodRigidbody1.Transform;
        var half2 = rig.Log.woodRigidbody2.Transform;
        var restHeight = half1.Position.Y;

        rig.Log.BreakWood();
        // Counted before any frame is stepped, so the burst must come from BreakWood itself and no
        // particle has had time to expire.
        var burst = rig.Log.cutEffect!.ParticleCount;
        rig.Host.Step(90);

        Assert.True(burst >= rig.Log.breakSawdust / 2, $"only {burst} sawdust particles at the break");
        // The first half goes to negative x and the second to positive x, each more than 0.3 from
        // the middle.
        Assert.True(half1.Position.X < -0.3f && half2.Position.X > 0.3f, $"the halves lie at x {half1.Position.X:0.00} and {half2.Position.X:0.00}");
        Assert.True(half1.Position.Y < restHeight - 0.3f && half2.Position.Y < restHeight - 0.3f, "a half stayed up on the trestles");
    }

    // Up to 13 frames (about a fifth of a second) after a full stroke is too soon: the saw still runs the old way and
    // the press bends it past the break. From the 14th frame on the press is safe.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(6, 1)]
    [InlineData(13, 1)]
    [InlineData(14, 0)]
    public void APressUpTo13FramesAfterAFullStrokeSnapsTheSawAndALaterOneIsSafe(int gapFrames, int breakReports)
    {
        using var rig = new PlayRig();

        // Three strokes contain two presses that follow a gap, yet a gap that is too short must
        // give one report, not two.
        for (var i = 0; i < 3; i++)
        {
            rig.Stroke(gapFrames);
        }

        // Gives a break begun by the last stroke time to be reported before the count is read.
        rig.Host.Step(15);

        Assert.Equal(breakReports, rig.BreakReports);
    }

    [Fact]
    public void TheBuiltSawHasAGripPairAtEachEndAndSegmentsHiddenInsideItsBendableBlade()
    {
        using var host = new HeadlessHost();
        var saw = SawBuilder.Build();
        saw.Initialize(0.3f);

        Assert.Equal(2, saw.Grips1.Length);
        Assert.Equal(2, saw.Grips2.Length);
        // The first sawyer stands on the positive x side and the second on the negative, each with
        // his grips more than one unit from the centre.
        Assert.All(saw.Grips1, grip => Assert.True(grip.Position.X > 1f));
        Assert.All(saw.Grips2, grip => Assert.True(grip.Position.X < -1f));
        Assert.True(saw.Grips1[0].Position.Y < saw.Grips1[1].Position.Y, "the left hand holds below the right");
        Assert.True(Vector3.Dot(saw.Grips1[0].Forward, -Vector3.UnitX) > 0.99f, "the first sawyer's grips face along the saw");
        Assert.True(Vector3.Dot(saw.Grips2[0].Forward, Vector3.UnitX) > 0.99f);

        var blade = saw.solidRenderer.Material;
        Assert.Same(Shader.Find(BendableBladeShader.Name), blade.Shader);
        // These are the property names the blade's shader has to declare; renaming one in the
        // shader alone breaks this check.
        Assert.All(new[] { "_Height", "_StartPos", "_EndPos" }, name => Assert.True(blade.Shader.Declares(name), name));
        Assert.StartsWith("#version 330", blade.Shader.VertexSource);
        var solid = saw.solidRenderer.Bounds;
        // OfType drops the nulls, so blades without a MeshRenderer are passed over.
        foreach (var segment in saw.blades.Select(b => b.SceneObject.GetComponent<MeshRenderer>()).OfType<MeshRenderer>())
        {
            // Sharing one material means that a bend set on it applies to the whole blade and its
            // segments alike.
            Assert.Same(blade, segment.SharedMaterial);
            Assert.True(solid.Contains(segment.Bounds.Min) && solid.Contains(segment.Bounds.Max), $"{segment.Name} pokes out of the blade");
        }
    }

    [Fact]
    public void TheBuiltLogsOfferOneLogPerConfiguredLogEachReadyToBeCut()
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => CutTargetBuilder.Build(null, 0));
        var logs = CutTargetBuilder.Build(null, 4);

        Assert.Equal(4, logs.cutTargetControllers.Length);
        for (var i = 0; i < 4; i++)
        {
            logs.Initialize(i);
            var log = logs.CutTargetController;
            // A fresh log is cut at its top, one diameter above the trestles it rests on.
            Assert.Equal(GameLayout.TrestleHeight + 2f * log.Radius, log.CutPointY, 5);
            Assert.True(log.woodRigidbody1.IsFrozen && log.woodRigidbody2.IsFrozen);
            Assert.False(log.woodCollider1.Enabled || log.woodCollider2.Enabled);
            var rates = log.damageSettings.Select(s => s.HpRate).ToArray();
            // The first stage at or below the hit-point rate is the one shown, so the rates must
            // fall along the list. Ending at 0 leaves a stage for an empty log.
            Assert.Equal(rates.OrderByDescending(r => r), rates);
            Assert.Equal(0f, rates[^1]);
        }
    }

    [Fact]
    public void TheCameraFramesBothSawyersAndTheLogInAPortraitView()
    {
        using var host = new HeadlessHost(540, 960);
        var cameras = CameraBuilder.Build();
        var camera = cameras.ingameCamera;

        Assert.Equal(50f, camera.FieldOfView);
        Assert.Same(camera, Camera.Main);
        Assert.Equal(CameraBuilder.SkyBlue, camera.BackgroundColor);
        // A sawyer's box, with his arms out towards the saw, and the log's ends.
        foreach (var side in new[] { -1f, 1f })
        {
            // Offsets from the sawyer's place, mirrored by side: x 0.45 lies behind him and x -0.6
            // reaches towards the saw.
            foreach (var corner in new[] { new Vector3(0.45f, 0f, -0.3f), new Vector3(-0.6f, 1.9f, 0.3f), new Vector3(0.45f, 1.9f, -0.3f) })
            {
                AssertInView(camera, new Vector3(side * (GameLayout.SawyerX + corner.X), corner.Y, corner.Z));
            }
        }

        AssertInView(camera, new Vector3(0f, GameLayout.TrestleHeight + 0.8f, -GameLayout.LogLength * 0.5f));
        AssertInView(camera, new Vector3(0f, 0f, -GameLayout.LogLength * 0.5f));
    }

    [Fact]
    public void WhenTheLogAndTheSawBreakTheirPiecesFallAndComeToRestOnTheField()
    {
        using var rig = new PlayRig();
        rig.Host.Step(5);
        var half1 = rig.Log.woodRigidbody1.Transform;
        var startY = half1.Position.Y;

        // The blade's pieces stay out of sight inside the whole blade and show once it breaks.
        var pieces = rig.Saw.blades.Select(blade => blade.SceneObject.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().Where(r => r.SceneObject.Name.StartsWith("BladeSegment", StringComparison.Ordinal)).ToArray();
        // Needed because Assert.All passes on an empty array, which would let a renamed segment
        // slip through.
        Assert.NotEmpty(pieces);
        Assert.All(pieces, piece => Assert.False(piece.IsVisible, $"{piece.SceneObject.Name} is drawn inside the whole blade"));

        rig.Log.BreakWood();
        rig.Saw.BreakSaw(0f);
        Assert.All(pieces, piece => Assert.True(piece.IsVisible, $"{piece.SceneObject.Name} stays hidden after the break"));
        rig.Host.StepSeconds(4f);

        Assert.True(half1.Position.Y < startY - 0.05f, "the cut halves drop off their trestles");
        // Still above 0, so the half came to lie on the ground instead of falling through it.
        Assert.True(half1.Position.Y > 0f);
        Assert.All(new[] { rig.Saw.brokenSawTr1, rig.Saw.brokenSawTr2 }, half => Assert.InRange(half.Position.Y, 0f, 0.5f));
        // The broken saw's first half must lie on the lower x side, so the halves have not crossed
        // over.
        Assert.True(rig.Saw.brokenSawTr1.Position.X < rig.Saw.brokenSawTr2.Position.X);
        Assert.DoesNotContain(rig.Host.Log, entry => entry.Level >= LogLevel.Warning);

        // Rolling on, a half would never stand still (nor let the picture of the field keep it).
        rig.Host.StepSeconds(2f);
        Assert.All(new[] { rig.Log.woodRigidbody1, rig.Log.woodRigidbody2 }, body =>
            Assert.True(body.Velocity.Length() < 0.02f && body.AngularVelocity.Length() < 0.05f, $"{body.SceneObject.Name} still moves at {body.Velocity}, spins at {body.AngularVelocity}"));
    }

    /// <summary>
    /// Asks for a 2 % margin at each edge, stricter than merely being visible. Z must be positive
    /// because a point behind the camera can also project to x and y between 0 and 1.
    /// </summary>
    private static void AssertInView(Camera camera, Vector3 point)
    {
        var viewport = camera.WorldToViewportPoint(point);
        Assert.True(viewport.X is > 0.02f and < 0.98f && viewport.Y is > 0.02f and < 0.98f && viewport.Z > 0f, $"{point} is at {viewport} of the view");
    }
}

/// <summary>
/// Counts every byte its thread allocates over several strokes, so it keeps to the allocation tests' collection: beside
/// other tests the runtime's own one-off work (code compiled or tiered up late on a busy machine) lands in its frames.
/// </summary>
[Collection(Flow.WholeGameAllocationCollection.Name)]
public sealed class SteadySawingAllocationTests
{
    private const int RelaxedGap = ContentTests.RelaxedGap;

    [Fact]
    public void SteadySawingAllocatesNothingPerFrame()
    {
        // A late stage's log is tough enough for several strokes within one damage stage.
        using var rig = new PlayRig(clearCount: 12);
        rig.Host.Step(90);
        rig.Stroke(RelaxedGap);
        rig.Stroke(RelaxedGap);
        rig.Model.DecreaseHp(rig.Model.CutTargetHp - (int)(rig.Model.CutTargetMhp * 0.79f));
        rig.Host.Step(2);

        // Three strokes, each its own window: one that allocates shows in every window, the runtime's one-off work beside
        // a busy suite in one at most.
        var allocated = Allocations.FewestInOneWindow(() => rig.Stroke(RelaxedGap));
        Assert.InRange(rig.Model.HpRate, 0.6f, 0.75f);
        Assert.Equal(0, allocated);
    }
}
