using Vessa.Platform;

namespace Vessa.Tests.Game.Player;

public sealed class SawyerBodyTests
{
    /// <summary>
    /// Each body is drawn every frame, and the active one again for its outline; without a GPU every triangle costs
    /// the frame about 50 ns, so a finer shape must not slip in unnoticed and double the bodies.
    /// </summary>
    [Fact]
    public void EachSawyersBodyKeepsWithinItsTriangleBudget()
    {
        using var host = new HeadlessHost();
        var manager = SawyerBuilder.BuildPair(null);
        foreach (var player in new[] { manager.Player1, manager.Player2 })
        {
            var mesh = Assert.IsType<Mesh>(player.meshRenderers[0].Mesh);
            Assert.InRange(mesh.TriangleCount, 1, 4500);
        }
    }
}
