using System.Numerics;

namespace Vessa.Platform.Ui;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the scene, in screen pixels.</summary>
    ScreenSpaceOverlay,
}

/// <summary>
/// The root of a UI: everything below it is laid out in its rectangle (the screen divided by its scale factor)
/// and drawn over the scene. Root canvases are drawn, and take pointer input, in ascending <see cref="SortOrder"/>;
/// a canvas inside another canvas is laid out and drawn as part of that one.
/// </summary>
public sealed class Canvas : Component
{
    private int sortOrder;
    private int sortingLayerId = SortingLayer.DefaultId;
    private UiSystem? system;
    private RectTransform? rectTransform;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Higher orders are drawn later, on top.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value)
            {
                return;
            }

            sortOrder = value;
            system?.InvalidateCanvasOrder();
        }
    }

    /// <summary>
    /// The sorting layer (see <see cref="SortingLayer"/>): canvases on later layers are drawn over earlier ones, and
    /// <see cref="SortOrder"/> orders them within a layer. An id that names no layer is ignored.
    /// </summary>
    public int SortingLayerId
    {
        get => sortingLayerId;
        set
        {
            if (value == sortingLayerId || !SortingLayer.IsValid(value))
            {
                return;
            }

            sortingLayerId = value;
            system?.InvalidateCanvasOrder();
        }
    }

    public string SortingLayerName => SortingLayer.IdToName(sortingLayerId);

    /// <summary>Pixels per reference unit: from the canvas scaler on the same object, else 1.</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = SceneObject.GetComponent<CanvasScaler>();
            if (scaler is null || !scaler.IsActiveAndEnabled)
            {
                return 1f;
            }

            var screen = World.Screen;
            return scaler.ComputeScaleFactor(screen.Width, screen.Height);
        }
    }

    /// <summary>The canvas's size in reference units.</summary>
    public Vector2 Size => new Vector2(World.Screen.Width, World.Screen.Height) / ScaleFactor;

    public RectTransform RectTransform => rectTransform ??= RectTransform.GetOrAdd(SceneObject);

    /// <summary>No other canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    internal int RegistrationIndex { get; set; }

    protected override void OnCreated()
    {
        system = World.GetSystem<UiSystem>();
        rectTransform = RectTransform.GetOrAdd(SceneObject);
        system.Register(this);
    }

    protected override void OnDestroyed() => system?.Unregister(this);
}
