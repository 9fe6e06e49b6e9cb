using R3;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// One sawyer: the IK keeps his hands on the saw's grips and his feet on their marks, the outline and the marker show
/// whether he is active, the "Blend" animation makes him tired as the log's hit points fall, and the ragdoll takes
/// the body over when he dies.
/// </summary>
public sealed class PlayerController : Component
{
    public const float DeathMuscleWeight = 0.2f;
    private const string BlendParameter = "Blend";

    // Set by the scene.

    /// <summary>The body meshes (variants); the first one whose object is active carries the outline.</summary>
    public SkinnedMeshRenderer[] meshRenderers = [];
    public float outlineWidth = 0.04f;
    public RagdollPuppet puppetMaster = null!;

    /// <summary>Not used by the code.</summary>
    public Rigidbody? spineRigidbody;
    public RagdollCharaController ragdollCharaController = null!;
    public BipedIK ik = null!;
    public Transform ikLeftHandTr = null!;
    public Transform ikRightHandTr = null!;
    public Transform ikLeftFootTr = null!;
    public Transform ikRightFootTr = null!;
    public Transform ikLeftFootGrip = null!;
    public Transform ikRightFootGrip = null!;
    public Animator anime = null!;
    public SceneObject marker = null!;

    private MaterialPropertyBlock? materialPropertyBlock;
    private SkinnedMeshRenderer? meshRenderer;

    /// <summary>The property id of "_OutlineWidth".</summary>
    public int ShaderOutlineWidth { get; } = Shader.PropertyToId("_OutlineWidth");

    /// <summary>Knock-out handling and the outline renderer.</summary>
    public void Initialize()
    {
        ragdollCharaController.KnockOutAsObservable()
            .Subscribe(this, static (_, player) => player.Death())
            .AddTo(this);
        meshRenderer = null;
        foreach (var candidate in meshRenderers)
        {
            if (candidate.IsAlive() && candidate.SceneObject.ActiveSelf)
            {
                meshRenderer = candidate;
                break;
            }
        }

        materialPropertyBlock = new MaterialPropertyBlock();
        meshRenderer?.GetPropertyBlock(materialPropertyBlock);
    }

    /// <summary>Outline and marker on or off.</summary>
    public void SetSelected(bool isSelected)
    {
        if (meshRenderer is not null && materialPropertyBlock is not null)
        {
            materialPropertyBlock.SetFloat(ShaderOutlineWidth, isSelected ? outlineWidth : 0f);
            meshRenderer.SetPropertyBlock(materialPropertyBlock);
        }

        marker.SetActive(isSelected);
    }

    /// <summary>Hands the body to the ragdoll: the IK and the animation stop and the muscles go weak.</summary>
    public void Death()
    {
        ik.Enabled = false;
        anime.Enabled = false;
        puppetMaster.MuscleWeight = DeathMuscleWeight;
    }

    /// <summary>Attaches the hands to <paramref name="grips"/> (element 0 left, element 1 right) and the feet to their marks.</summary>
    public void SetIK(Transform[] grips)
    {
        ArgumentNullException.ThrowIfNull(grips);
        if (grips.Length < 2 || grips[0] is null || grips[1] is null)
        {
            throw new ArgumentException($"A sawyer needs two grips (left hand, right hand), not {grips.Length}.", nameof(grips));
        }

        foreach (var effector in ik.Effectors)
        {
            SetIK(effector, ikLeftHandTr, grips[0], true, true);
            SetIK(effector, ikRightHandTr, grips[1], true, true);
            SetIK(effector, ikLeftFootTr, ikLeftFootGrip, true, true);
            SetIK(effector, ikRightFootTr, ikRightFootGrip, true, true);
        }
    }

    /// <summary>The tiredness blend: 0 with a fresh log, 1 when it is cut through.</summary>
    public void SetHpRate(float hpRate) => anime.SetFloat(BlendParameter, 1f - hpRate);

    private static void SetIK(IKEffector effector, Transform bone, Transform target, bool isPosition, bool isRotation)
    {
        if (effector.Bone != bone)
        {
            return;
        }

        effector.Target = target;
        effector.PositionWeight = isPosition ? 1f : 0f;
        effector.RotationWeight = isRotation ? 1f : 0f;
    }
}
