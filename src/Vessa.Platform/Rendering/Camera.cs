using System.Numerics;

namespace Vessa.Platform;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills the target with <see cref="Camera.BackgroundColor"/> and clears depth.</summary>
    SolidColor,

    /// <summary>Keeps what earlier cameras drew and clears depth only: draws on top.</summary>
    DepthOnly,

    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>
/// Looks along its transform's forward (+z) with up +y. Cameras draw in order of <see cref="Depth"/> (lower first) into
/// the screen or their <see cref="TargetTexture"/>. Screen points are in pixels of the target with the origin at the
/// bottom left; their z is the distance in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float fieldOfView = 60f;
    private float nearClipPlane = 0.3f;
    private float farClipPlane = 1000f;
    private float orthographicSize = 5f;

    /// <summary>The first enabled camera on an active object tagged "MainCamera" in the running world, or none.</summary>
    public static Camera? Main
    {
        get
        {
            var registry = World.Current?.FindSystem<RenderRegistry>();
            if (registry is null)
            {
                return null;
            }

            var cameras = registry.Cameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].SceneObject.Tag == MainCameraTag)
                {
                    return cameras[i];
                }
            }

            return null;
        }
    }

    private Vector2 imageShift;

    /// <summary>Vertical field of view in degrees, between 0 and 180 exclusive.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = value is > 0f and < 180f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The field of view is between 0 and 180 degrees.");
    }

    public float NearClipPlane
    {
        get => nearClipPlane;
        set => nearClipPlane = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The near plane must be in front of the camera.");
    }

    public float FarClipPlane
    {
        get => farClipPlane;
        set => farClipPlane = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The far plane must be in front of the camera.");
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view, in world units, when orthographic.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The orthographic size must be positive.");
    }

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>
    /// Moves the camera's whole picture by this many target pixels (x right, y up), rounded to whole pixels, without
    /// moving the view: a shake that leaves everything where it is relative to everything else, so a renderer may keep
    /// its picture of what stands still and only put it elsewhere. Does not change what the camera sees or picks.
    /// </summary>
    public Vector2 ImageShift
    {
        get => imageShift;
        set => imageShift = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The image shift must be finite.");
    }

    /// <summary>Clip space moved by <see cref="ImageShift"/>, in whole pixels of a target of the given size (row vectors).</summary>
    public Matrix4x4 ImageShiftMatrix(int width, int height)
        => imageShift == Vector2.Zero || width <= 0 || height <= 0
            ? Matrix4x4.Identity
            : Matrix4x4.CreateTranslation(2f * MathF.Round(imageShift.X) / width, 2f * MathF.Round(imageShift.Y) / height, 0f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Draw order among cameras: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>Bit mask of the layers drawn (bit n = layer n); everything by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Where the camera draws; none draws to the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? World.Screen.Width;

    public int PixelHeight => TargetTexture?.Height ?? World.Screen.Height;

    /// <summary>Width over height of the target.</summary>
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>World to camera space (row vectors, v * M): camera at the origin looking along +z, x right, y up.</summary>
    public Matrix4x4 WorldToCameraMatrix
        => Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>
    /// Camera to clip space (row vectors) for the current aspect: x and y to −1..1 across the view, the near plane to
    /// z = −1 and the far plane to z = 1, w = the distance in front. This is OpenGL's projection with the z flip from the
    /// left-handed camera space folded in.
    /// </summary>
    public Matrix4x4 ProjectionMatrix => Projection(Aspect);

    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>The camera-to-clip matrix for a given aspect ratio (width over height).</summary>
    public Matrix4x4 Projection(float aspect)
    {
        float near = nearClipPlane, far = MathF.Max(farClipPlane, nearClipPlane + 1e-4f);
        if (Orthographic)
        {
            return new Matrix4x4(
                1f / (orthographicSize * aspect), 0, 0, 0,
                0, 1f / orthographicSize, 0, 0,
                0, 0, 2f / (far - near), 0,
                0, 0, -(far + near) / (far - near), 1);
        }

        var f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>The point in the target's pixels (bottom-left origin), z = distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var viewport = WorldToViewportPoint(position);
        return new Vector3(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);
    }

    /// <summary>The point in viewport units (0..1 across the view, bottom-left origin), z = distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = Vector3.Transform(position, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    /// <summary>The world point at a screen pixel and a distance <c>z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (x, y) = ViewOffsets(new Vector2(screen.X, screen.Y));
        var local = Orthographic ? new Vector3(x, y, screen.Z) : new Vector3(x * screen.Z, y * screen.Z, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (x, y) = ViewOffsets(screen);
        var rotation = Transform.Rotation;
        if (Orthographic)
        {
            var origin = Transform.Position + Vector3.Transform(new Vector3(x, y, nearClipPlane), rotation);
            return new Ray(origin, Vector3.Transform(Vector3.UnitZ, rotation));
        }

        var direction = Vector3.Transform(new Vector3(x, y, 1f), rotation);
        return new Ray(Transform.Position + direction * nearClipPlane, direction);
    }

    /// <summary>
    /// Renders this camera into its <see cref="TargetTexture"/> now and reads the pixels back into the texture.
    /// Without a drawing backend (headless) nothing is drawn: the texture holds only the camera's clear.
    /// </summary>
    public void Render()
    {
        if (TargetTexture is null)
        {
            throw new InvalidOperationException($"Camera \"{Name}\" has no target texture to render into.");
        }

        if (RenderRegistry.Of(World).Backend is { } backend)
        {
            backend.RenderCamera(this);
        }
        else if (ClearFlags == CameraClearFlags.SolidColor)
        {
            TargetTexture.Fill(BackgroundColor);
        }
    }

    protected override void OnEnabled() => RenderRegistry.Of(World).Add(this);

    protected override void OnDisabled() => RenderRegistry.Of(World).Remove(this);

    /// <summary>A pixel as x and y of camera space at distance 1 (perspective) or in world units (orthographic).</summary>
    private (float X, float Y) ViewOffsets(Vector2 screen)
    {
        var ndcX = screen.X / Math.Max(1, PixelWidth) * 2f - 1f;
        var ndcY = screen.Y / Math.Max(1, PixelHeight) * 2f - 1f;
        if (Orthographic)
        {
            return (ndcX * orthographicSize * Aspect, ndcY * orthographicSize);
        }

        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        return (ndcX * tan * Aspect, ndcY * tan);
    }
}
