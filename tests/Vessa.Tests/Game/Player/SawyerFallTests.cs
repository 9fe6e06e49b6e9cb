using Vessa.Platform;

namespace Vessa.Tests.Game.Player;

public sealed class SawyerFallTests
{
    /// <summary>Both sawyers go limp and fall, as after a broken saw; run after run they must land the same way.</summary>
    [Fact]
    public void BothSawyersFallTheSameWayRunAfterRun()
    {
        var first = Run();
        for (var run = 2; run <= 3; run++)
        {
            Assert.Equal(first, Run());
        }

        static string Run()
        {
            using var host = new HeadlessHost();
            var rig = new SawyerRig();
            rig.Manager.Initialize(rig.Grips1, rig.Grips2);
            host.Step(10);
            rig.Player1.Death();
            rig.Player2.Death();
            host.StepSeconds(2f);
            var bones = rig.Player1.puppetMaster.Muscles.Concat(rig.Player2.puppetMaster.Muscles).Select(static muscle => muscle.Bone);
            return string.Join("\n", bones.Select(static bone => FormattableString.Invariant($"{bone.Position.X:R} {bone.Position.Y:R} {bone.Position.Z:R} {bone.Rotation}")));
        }
    }
}
