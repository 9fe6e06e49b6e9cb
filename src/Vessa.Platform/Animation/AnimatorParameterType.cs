namespace Vessa.Platform;

/// <summary>The kinds of animator parameters.</summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A flag that stays set until the end of the animator's next evaluation, then clears itself.</summary>
    Trigger,
}
