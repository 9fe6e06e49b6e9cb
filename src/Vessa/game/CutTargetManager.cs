using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The logs the scene offers, one per configured log in the same order; shows the one the stage uses. A scene may
/// instead give a builder that makes only the stage's own log when the stage starts.
/// </summary>
public sealed class CutTargetManager : Component
{
    /// <summary>Set by the scene.</summary>
    public CutTargetController[] cutTargetControllers = [];

    /// <summary>Set by the scene in place of <see cref="cutTargetControllers"/>: builds the log of a configured index.</summary>
    public Func<int, CutTargetController>? buildCutTarget;

    /// <summary>The log of the current stage, once <see cref="Initialize"/> has chosen it.</summary>
    public CutTargetController CutTargetController { get; private set; } = null!;

    /// <summary>Shows the log at <paramref name="cutTargetIndex"/>, hides the others and initialises it.</summary>
    public void Initialize(int cutTargetIndex)
    {
        if (buildCutTarget is not null)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(cutTargetIndex);
            CutTargetController = buildCutTarget(cutTargetIndex);
            CutTargetController.Initialize();
            return;
        }

        if ((uint)cutTargetIndex >= (uint)cutTargetControllers.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(cutTargetIndex), cutTargetIndex,
                $"The scene offers {cutTargetControllers.Length} logs; it must offer one for every configured log.");
        }

        for (var i = 0; i < cutTargetControllers.Length; i++)
        {
            cutTargetControllers[i].SceneObject.SetActive(i == cutTargetIndex);
        }

        CutTargetController = cutTargetControllers[cutTargetIndex];
        CutTargetController.Initialize();
    }
}
