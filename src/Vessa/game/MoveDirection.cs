namespace Vessa;

/// <summary>The direction the saw is driven in: Plus towards the first sawyer, Minus towards the second.</summary>
public enum MoveDirection
{
    None = 0,
    Plus = 1,
    Minus = 2,
}
