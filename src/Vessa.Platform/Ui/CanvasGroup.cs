namespace Vessa.Platform.Ui;

/// <summary>Fades, disables or lets input through a whole branch of a canvas.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    /// <summary>Multiplies the opacity of every graphic below, 0..1.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(Alpha), value, "The alpha must be a number from 0 to 1.");
            }

            alpha = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>When false, the buttons below ignore presses and show their disabled tint.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, the graphics below cannot be hit by the pointer: presses go to what lies under them.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups above this one no longer apply below it.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The group settings in effect for <paramref name="sceneObject"/>, combining every enabled group up the hierarchy.</summary>
    public static void Resolve(SceneObject sceneObject, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var t = sceneObject.Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is null || !group.Enabled)
            {
                continue;
            }

            alpha *= group.alpha;
            interactable &= group.Interactable;
            blocksRaycasts &= group.BlocksRaycasts;
            if (group.IgnoreParentGroups)
            {
                return;
            }
        }
    }
}
