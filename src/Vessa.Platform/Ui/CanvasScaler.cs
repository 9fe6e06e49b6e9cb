using System.Numerics;

namespace Vessa.Platform.Ui;

public enum CanvasScaleMode
{
    /// <summary>A fixed <see cref="CanvasScaler.ScaleFactor"/> whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>Scales the reference resolution to the screen, matching its width, its height or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>Sets how many pixels one reference unit of the canvas on the same object covers.</summary>
public sealed class CanvasScaler : Component
{
    private CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    private float scaleFactor = 1f;
    private Vector2 referenceResolution = new(800f, 600f);
    private float matchWidthOrHeight;

    public CanvasScaleMode UiScaleMode
    {
        get => scaleMode;
        set
        {
            scaleMode = value;
            LayoutChanged();
        }
    }

    /// <summary>The scale of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(ScaleFactor), value, "The scale factor must be positive and finite.");
            }

            scaleFactor = value;
            LayoutChanged();
        }
    }

    /// <summary>The design size the layout is made for.</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(ReferenceResolution), value, "The reference resolution must be positive in both axes.");
            }

            referenceResolution = value;
            LayoutChanged();
        }
    }

    /// <summary>0 matches the screen's width, 1 its height; values between blend on a logarithmic scale.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(MatchWidthOrHeight), value, "The match must be a number from 0 to 1.");
            }

            matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
            LayoutChanged();
        }
    }

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return scaleFactor;
        }

        // Blending in log space keeps the result symmetric: halfway between ×2 and ×0.5 is ×1.
        var logWidth = MathF.Log2(screenWidth / referenceResolution.X);
        var logHeight = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * matchWidthOrHeight);
    }

    protected override void OnCreated()
    {
        if (GetComponent<Canvas>() is null)
        {
            AddComponent<Canvas>();
        }

        LayoutChanged();
    }

    protected override void OnEnabled() => LayoutChanged();

    protected override void OnDisabled() => LayoutChanged();

    protected override void OnDestroyed() => LayoutChanged();

    private void LayoutChanged()
    {
        if (SceneObject is not null)
        {
            World.GetSystem<UiSystem>().InvalidateLayout();
        }
    }
}
