namespace Vessa.Platform.Ui;

public enum ImageType
{
    /// <summary>The whole image over the whole rectangle.</summary>
    Simple,

    /// <summary>Only a share of the image, <see cref="Image.FillAmount"/>, from one side.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

public enum FillOrigin
{
    /// <summary>Fills from the left (horizontal) or the bottom (vertical).</summary>
    Start,

    /// <summary>Fills from the right (horizontal) or the top (vertical).</summary>
    End,
}

/// <summary>A rectangle of plain colour or a texture tinted by the colour; can be partly filled.</summary>
public class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>The picture; none draws a plain rectangle of <see cref="Graphic.Color"/>.</summary>
    public Texture? Texture { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    /// <summary>The share shown when <see cref="Type"/> is <see cref="ImageType.Filled"/>, 0..1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(FillAmount), value, "The fill amount must be a number from 0 to 1.");
            }

            fillAmount = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Keeps the texture's proportions, fitting it inside the rectangle (placed by the pivot).</summary>
    public bool PreserveAspect { get; set; }

    public override bool DrawsNothing => Type == ImageType.Filled && fillAmount <= 0f;

    /// <summary>
    /// Where the image is drawn on the screen (pixels, bottom-left origin) and which part of the texture
    /// (texture coordinates, 0..1, v up) goes there; false when nothing shows.
    /// </summary>
    public bool GetDrawRect(out Rect screenRect, out Rect textureRect)
    {
        var rect = RectTransform.ScreenRect;
        textureRect = new Rect(0f, 0f, 1f, 1f);
        if (PreserveAspect && Texture is { } texture && rect.Width > 0f && rect.Height > 0f)
        {
            rect = FitAspect(rect, (float)texture.Width / texture.Height, RectTransform.Pivot);
        }

        if (Type == ImageType.Filled)
        {
            (rect, textureRect) = Fill(rect, FillMethod, FillOrigin, fillAmount);
        }

        screenRect = rect;
        return rect.Width > 0f && rect.Height > 0f;
    }

    private static Rect FitAspect(Rect rect, float aspect, System.Numerics.Vector2 pivot)
    {
        var rectAspect = rect.Width / rect.Height;
        if (rectAspect > aspect)
        {
            var width = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - width) * pivot.X, rect.Y, width, rect.Height);
        }

        var height = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - height) * pivot.Y, rect.Width, height);
    }

    private static (Rect Screen, Rect Texture) Fill(Rect rect, FillMethod method, FillOrigin origin, float amount)
    {
        var fromEnd = origin == FillOrigin.End;
        if (method == FillMethod.Horizontal)
        {
            var width = rect.Width * amount;
            var x = fromEnd ? rect.XMax - width : rect.X;
            return (new Rect(x, rect.Y, width, rect.Height), new Rect(fromEnd ? 1f - amount : 0f, 0f, amount, 1f));
        }

        var height = rect.Height * amount;
        var y = fromEnd ? rect.YMax - height : rect.Y;
        return (new Rect(rect.X, y, rect.Width, height), new Rect(0f, fromEnd ? 1f - amount : 0f, 1f, amount));
    }
}
