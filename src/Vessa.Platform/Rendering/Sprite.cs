/*
 * Ties a texture to a checked part of it: the private constructor leaves Create as the only way
 * in, so the bounds test runs before any instance exists.
 */
namespace Vessa.Platform;

/// <summary>A rectangle of a texture (in pixels from its bottom-left corner) with a pivot in 0..1 of that rectangle.</summary>
public sealed class Sprite
{
    private Sprite(Texture texture, Rect rect, System.Numerics.Vector2 pivot)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public Texture Texture { get; }

    public Rect Rect { get; }

    public System.Numerics.Vector2 Pivot { get; }

    public static Sprite Create(Texture texture, Rect rect, System.Numerics.Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // Touching the far edge is allowed: on a 64-pixel-wide texture, X 48 with Width 16 reaches
        // 64 and passes, while Width 17 throws.
        if (rect.X < 0f || rect.Y < 0f || rect.Width <= 0f || rect.Height <= 0f || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"The sprite's rectangle must lie inside the {texture.Width}×{texture.Height} texture.");
        }

        return new Sprite(texture, rect, pivot);
    }
}
