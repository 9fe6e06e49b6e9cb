/*
 * Builds the smallest object tree a SawManager can run on and exposes what the tests measure. The
 * constructor hangs blade, bend ends, halves and segments under Body, then wires them into the
 * component. Position is read from the Body transform, while bend and its limits are read back
 * from the blade material, so tests see what is drawn and not the manager's inner state.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Game;

/// <summary>
/// A bare saw with the component's default tuning: the moving body at the origin, a solid blade, bend ends one unit
/// either side of the body, two halves on the body and blade segments whose centres stand at the given x positions.
/// </summary>
internal sealed class SawRig
{
    public SawRig(float powerDamping = 6f, float power = 1f, float height = 10f, params float[] segmentXs)
    {
        var root = new SceneObject("Saw");
        Body = Child("Body", root.Transform, Vector3.Zero);
        var solid = Child("Solid", Body, Vector3.Zero);
        var solidRenderer = solid.SceneObject.AddComponent<MeshRenderer>();
        // The blade is 2 units long, matching the distance between End1 and End2.
        solidRenderer.Mesh = Mesh.Box(new Vector3(2f, 0.1f, 0.01f));
        solidRenderer.SharedMaterial = new Material(Shader.Lit);
        End1 = Child("End1", Body, new Vector3(1f, 0f, 0f));
        End2 = Child("End2", Body, new Vector3(-1f, 0f, 0f));
        // The halves get no Rigidbody here, though the tests read one from each after BreakSaw.
        Half1 = Child("Half1", Body, Vector3.Zero);
        Half2 = Child("Half2", Body, Vector3.Zero);
        // Without segment positions the array is empty, and the saw runs with no blades.
        Segments = Array.ConvertAll(segmentXs, x =>
        {
            var segment = Child($"Segment{x}", Body, new Vector3(x, 0f, 0f));
            segment.SceneObject.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(0.2f, 0.1f, 0.01f));
            return segment;
        });
        // The fields are filled before the component is added, so it never sits on the object
        // unwired.
        Saw = root.AddComponent(new SawManager
        {
            sawTr = Body,
            brokenSawTr1 = Half1,
            brokenSawTr2 = Half2,
            blades = Segments,
            solidRenderer = solidRenderer,
            bendingConfig = new BendingConfig(power, height, End1, End2, powerDamping),
        });
    }

    public SawManager Saw { get; }

    public Transform Body { get; }

    public Transform End1 { get; }

    public Transform End2 { get; }

    public Transform Half1 { get; }

    public Transform Half2 { get; }

    public Transform[] Segments { get; }

    /// <summary>
    /// Measured relative to the root; this is the value that xThreshold limits on both sides.
    /// </summary>
    public float X => Body.LocalPosition.X;

    /// <summary>
    /// This is the bend after the configured height limit, so it can be smaller than the computed
    /// one.
    /// </summary>
    public float Bend => Saw.solidRenderer.Material.GetFloat(BendableBladeShader.HeightProperty);

    public float StartPos => Saw.solidRenderer.Material.GetFloat(BendableBladeShader.StartPosProperty);

    public float EndPos => Saw.solidRenderer.Material.GetFloat(BendableBladeShader.EndPosProperty);

    private static Transform Child(string name, Transform parent, Vector3 position)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.SetParent(parent, worldPositionStays: false);
        sceneObject.Transform.LocalPosition = position;
        return sceneObject.Transform;
    }
}
