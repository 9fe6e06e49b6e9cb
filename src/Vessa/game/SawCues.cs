using System.Numerics;
using R3;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Shows the saw's hidden state, with the saw's own numbers: the blade's strain while a sawyer bends it (redder and
/// shivering the closer the bend is to snapping), and the momentum that would still snap the next press (speed lines
/// along the blade and straining handles, there exactly until a press is safe).
/// </summary>
public sealed class SawCues : Component
{
    private static readonly int StrainId = Shader.PropertyToId(BendableBladeShader.StrainProperty);

    public SawManager saw = null!;

    /// <summary>The speed lines, drawn along the blade on the side the momentum comes from.</summary>
    public Transform streak = null!;
    public Material streakMaterial = null!;

    /// <summary>The handles' visible parts (not their grips), shaken while the momentum holds.</summary>
    public Transform[] handleLooks = [];

    private Vector3[] handleRest = [];

    /// <summary>How close the blade's bend is to snapping the saw: 0 straight, 1 at the snap.</summary>
    public float Strain { get; private set; }

    /// <summary>0 when the next press is safe; from 0.5 to 1 while the saw's momentum would snap it.</summary>
    public float Momentum { get; private set; }

    protected override void OnCreated()
    {
        handleRest = new Vector3[handleLooks.Length];
        for (var i = 0; i < handleLooks.Length; i++)
        {
            handleRest[i] = handleLooks[i].LocalPosition;
        }

        streak.SceneObject.SetActive(false);
        this.LateUpdateAsObservable().Subscribe(this, static (_, cues) => cues.Refresh()).AddTo(this);
    }

    private void Refresh()
    {
        var whole = saw.solidRenderer.SceneObject.ActiveSelf;
        var deltaTime = World.Clock.DeltaTime;
        Strain = whole && saw.IsDriven ? Math.Clamp(MathF.Abs(saw.Bend) / saw.sawBreakThreshold, 0f, 1f) : 0f;
        Momentum = whole && deltaTime > 0f ? MomentumOfTheNextPress(deltaTime) : 0f;
        saw.solidRenderer.Material.SetFloat(StrainId, Strain);

        streak.SceneObject.SetActive(Momentum > 0f);
        if (Momentum > 0f)
        {
            // The lines trail the blade: they lie on the side the saw is pushing away from.
            var side = -MathF.Sign(saw.Inertia);
            streak.LocalPosition = new Vector3(side * (0.35f + 0.3f * Momentum), streak.LocalPosition.Y, streak.LocalPosition.Z);
            streak.LocalScale = new Vector3(0.8f + 0.9f * Momentum, 1f, 1f);
            streakMaterial.Color = streakMaterial.Color.WithAlpha(0.3f + 0.5f * Momentum);
        }

        var time = (float)World.Clock.Time;
        for (var i = 0; i < handleLooks.Length; i++)
        {
            var shake = Momentum * 0.014f * MathF.Sin(time * 70f + i * 1.9f);
            handleLooks[i].LocalPosition = handleRest[i] + new Vector3(0f, shake, 0f);
        }
    }

    /// <summary>While the saw coasts and nobody drives it: would the sawyer whose turn it is snap it by pressing now?</summary>
    private float MomentumOfTheNextPress(float deltaTime)
    {
        var model = MainGameModel.Instance;
        if (saw.IsDriven || saw.Inertia == 0f || model.PlayerType == ActivePlayerType.None)
        {
            return 0f;
        }

        var pressDirection = model.IsPlayer1Active ? 1f : -1f;
        var risk = MathF.Abs(saw.BendOfAPressNow(pressDirection, deltaTime)) / saw.sawBreakThreshold;
        return risk > 1f ? Math.Clamp(0.5f + 0.5f * (risk - 1f), 0.5f, 1f) : 0f;
    }
}
