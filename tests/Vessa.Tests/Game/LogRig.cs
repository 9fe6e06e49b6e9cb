/*
 * Builds in code a small scene tree around one CutTargetController, so a log can be tested without
 * the full log builder. The constructor creates the parts first and then hands them to the
 * controller; the properties expose those same objects, so a test can drive the controller and
 * inspect what it did to them.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Game;

/// <summary>A bare log: its wood at local y 1 with a capsule of radius 0.5, two halves, damage stages of the given rates and a sawdust emitter.</summary>
internal sealed class LogRig
{
    /// <summary>
    /// Each rate makes one damage stage; with no rates there are no stage objects and Shown is an
    /// empty string.
    /// </summary>
    public LogRig(params float[] stageRates)
    {
        var root = new SceneObject("Log");
        var wood = new SceneObject("Wood");
        wood.Transform.SetParent(root.Transform, worldPositionStays: false);
        wood.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var capsule = wood.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Enabled = false;
        (Body1, Collider1) = Half("Half1", wood.Transform);
        (Body2, Collider2) = Half("Half2", wood.Transform);
        // Must be filled before the controller is made, whose damage settings pair each rate with
        // the object at the same index.
        StageObjects = Array.ConvertAll(stageRates, rate => new SceneObject($"Stage{rate}"));
        var effect = new SceneObject("Sawdust").AddComponent<ParticleEmitter>();
        // The initializer sets the fields before AddComponent receives the controller, so it is
        // attached fully wired.
        Controller = root.AddComponent(new CutTargetController
        {
            cutTargetTransform = wood.Transform,
            collider = capsule,
            woodRigidbody1 = Body1,
            woodRigidbody2 = Body2,
            woodCollider1 = Collider1,
            woodCollider2 = Collider2,
            damageSettings = stageRates.Select((rate, i) => new DamageSetting(rate, StageObjects[i])).ToArray(),
            cutEffect = effect,
        });
    }

    public CutTargetController Controller { get; }

    public ParticleEmitter Effect => Controller.cutEffect!;

    public Rigidbody Body1 { get; }

    public Rigidbody Body2 { get; }

    public Collider Collider1 { get; }

    public Collider Collider2 { get; }

    public SceneObject[] StageObjects { get; }

    /// <summary>The stage objects shown, by their stage's rate.</summary>
    public string Shown => string.Join(",", StageObjects.Where(o => o.ActiveSelf).Select(o => o.Name));

    private static (Rigidbody, Collider) Half(string name, Transform wood)
    {
        var half = new SceneObject(name);
        // Keeping the local pose places the half relative to the wood, which sits at height 1, not
        // relative to the world origin.
        half.Transform.SetParent(wood, worldPositionStays: false);
        var body = half.AddComponent<Rigidbody>();
        var collider = half.AddComponent<BoxCollider>();
        return (body, collider);
    }
}
