using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Frames the play for the window's shape. Wide and square windows keep the straight-on view the camera was placed
/// with; a window narrower than the portrait it was placed for moves the camera straight back until the width fits.
/// Tall windows blend, by their shape, into a three-quarter view from higher up with a longer lens: the saw's axis runs
/// diagonally into the picture, so the rig takes less of the width, and the depth it gains is spent on the window's
/// height; the camera then comes as close as every point of <see cref="MustShow"/> allows. However the view is
/// blended, no point of <see cref="MustShow"/> leaves it. The game-over widening and the cut's punch work from the lens
/// set here.
/// </summary>
public sealed class CameraFit : Component
{
    /// <summary>Width over height of the view the camera is placed for; narrower windows move the camera back.</summary>
    public float framedAspect = 0.56f;

    /// <summary>The camera's distance to what it frames, along its view, in the framed shape.</summary>
    public float framedDistance = 9f;

    /// <summary>Windows narrower than this (width over height) begin to turn to the three-quarter view.</summary>
    public float threeQuarterFromAspect = 0.9f;

    /// <summary>Windows this narrow or narrower get the whole three-quarter view.</summary>
    public float fullThreeQuarterAspect = 0.62f;

    /// <summary>How far, in degrees, the three-quarter view has swung round the log (towards the second sawyer's side).</summary>
    public float threeQuarterYaw = 60f;

    /// <summary>How steeply, in degrees, the three-quarter view looks down.</summary>
    public float threeQuarterPitch = 16f;

    /// <summary>The vertical field of view, in degrees, of the three-quarter view's longer lens.</summary>
    public float threeQuarterLens = 20f;

    /// <summary>The share of the view kept free at either side of what must show.</summary>
    public float sideMargin = 0.03f;

    /// <summary>The bottom of what must show stays above this height of the view (the banner strip is below).</summary>
    public float bottomLimit = 0.08f;

    /// <summary>The top of what must show stays below this height of the view (the level label and strip are above).</summary>
    public float topLimit = 0.8f;

    /// <summary>The camera whose view is kept.</summary>
    public Camera camera = null!;

    /// <summary>
    /// Points that must be in view: the sawyers' reach (leaning back at either stop, a little to either side) and the
    /// markers over their heads, the log's ends and top, where its halves come to rest after the cut, and the middle of
    /// the log, over which "Nice!" and the sawdust burst show.
    /// </summary>
    public static readonly Vector3[] MustShow = BuildMustShow();

    private Vector3 restPosition;
    private Quaternion restRotation;
    private float restLens;
    private float lens;
    private float fittedAspect = float.NaN;

    /// <summary>How far the window has turned the view to three-quarter: 0 straight on, 1 the whole way.</summary>
    public float ThreeQuarter { get; private set; }

    /// <summary>The field of view the fit set for this shape; the game-over widening and the punch count from it.</summary>
    public float Lens => lens;

    protected override void OnCreated()
    {
        restPosition = camera.Transform.Position;
        restRotation = camera.Transform.Rotation;
        restLens = lens = camera.FieldOfView;
    }

    protected override void OnLateUpdate()
    {
        var aspect = camera.Aspect;
        if (aspect == fittedAspect || !(aspect > 0f))
        {
            return;
        }

        fittedAspect = aspect;
        Fit(aspect);
    }

    private void Fit(float aspect)
    {
        var span = threeQuarterFromAspect - fullThreeQuarterAspect;
        var linear = span > 0f ? Math.Clamp((threeQuarterFromAspect - aspect) / span, 0f, 1f) : aspect < threeQuarterFromAspect ? 1f : 0f;
        var blend = linear * linear * (3f - 2f * linear);
        ThreeQuarter = blend;

        // Straight on, the horizontal half-angle shrinks with the aspect (tan of it is tan(fov / 2) × aspect); moving
        // back by the same factor keeps the width in view.
        var straightOnBack = framedDistance * (MathF.Max(1f, framedAspect / aspect) - 1f);
        var straightOn = restPosition - Vector3.Transform(Vector3.UnitZ, restRotation) * straightOnBack;
        var newLens = restLens + (threeQuarterLens - restLens) * blend;
        if (blend <= 0f)
        {
            Place(straightOn, restRotation, newLens);
            return;
        }

        var rest = EulerAngles.FromQuaternion(restRotation);
        var rotation = EulerAngles.ToQuaternion(
            Lerp(Signed(rest.X), threeQuarterPitch, blend),
            Lerp(Signed(rest.Y), threeQuarterYaw, blend),
            0f);
        var view = new ViewBox(rotation, newLens, aspect, sideMargin, bottomLimit, topLimit, camera.NearClipPlane);
        var closest = view.Closest(MustShow);
        // On the way the straight-on place swings round the log's middle with the view, towards the closest
        // three-quarter place; where that way would cut a point off, the camera stands back along its view until every
        // point shows.
        var swungStraightOn = Vector3.Transform(straightOn, rotation * Quaternion.Inverse(restRotation));
        var position = view.BackedOffToShowAll(Vector3.Lerp(swungStraightOn, closest, blend), MustShow);
        Place(position, rotation, newLens);
    }

    private void Place(Vector3 position, Quaternion rotation, float newLens)
    {
        camera.Transform.Position = position;
        camera.Transform.Rotation = rotation;
        // The lens changes by its ratio, so a widening or a punch under way keeps its share of the view.
        camera.FieldOfView *= newLens / lens;
        lens = newLens;
    }

    private static float Lerp(float from, float to, float t) => from + (to - from) * t;

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    private static Vector3[] BuildMustShow()
    {
        var points = new List<Vector3>();
        void Box(Vector3 min, Vector3 max)
        {
            for (var corner = 0; corner < 8; corner++)
            {
                points.Add(new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z));
            }
        }

        foreach (var side in new[] { 1f, -1f })
        {
            // A sawyer reaches from his grip at the near stop to his back foot at the far one; the marker bobs over his
            // head as he leans.
            Box(Mirror(new Vector3(GameLayout.SawyerX - 1f, 0f, -0.35f), side), Mirror(new Vector3(GameLayout.SawyerX + 0.7f, 1.85f, 0.35f), side));
            Box(Mirror(new Vector3(GameLayout.SawyerX - 0.45f, 2.5f, -0.1f), side), Mirror(new Vector3(GameLayout.SawyerX + 0.4f, 2.5f, 0.1f), side));
            // A half of the log rests beside its sawyer, on the side it rolled to: the front half at −x, the back at +x.
            Box(Mirror(new Vector3(1.3f, 0f, 0.45f), side), Mirror(new Vector3(2.2f, 0.7f, 1.4f), side));
        }

        // The log on its trestle, and the space over it where "Nice!" and the sawdust burst show.
        Box(new Vector3(-0.4f, 0f, -GameLayout.LogLength / 2f), new Vector3(0.4f, GameLayout.TrestleHeight + 0.65f, GameLayout.LogLength / 2f));
        points.Add(new Vector3(0f, 1.9f, 0f));
        return [.. points];
    }

    private static Vector3 Mirror(Vector3 point, float side) => new(point.X * side, point.Y, point.Z * side);

    /// <summary>
    /// The part of a view, at a given rotation and lens, that what must show is kept in: between the side margins and
    /// between the bottom and top limits. Camera-space x and y over depth must lie within its slopes.
    /// </summary>
    private readonly struct ViewBox
    {
        private readonly Vector3 right;
        private readonly Vector3 up;
        private readonly Vector3 forward;
        private readonly float left;
        private readonly float rightSlope;
        private readonly float bottom;
        private readonly float top;
        private readonly float near;

        public ViewBox(Quaternion rotation, float lens, float aspect, float margin, float bottomLimit, float topLimit, float near)
        {
            right = Vector3.Transform(Vector3.UnitX, rotation);
            up = Vector3.Transform(Vector3.UnitY, rotation);
            forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var tanY = MathF.Tan(lens * MathF.PI / 360f);
            var tanX = tanY * aspect;
            // Viewport 0..1 maps to slopes −tan..tan.
            left = (2f * margin - 1f) * tanX;
            rightSlope = (1f - 2f * margin) * tanX;
            bottom = (2f * bottomLimit - 1f) * tanY;
            top = (2f * topLimit - 1f) * tanY;
            this.near = near;
        }

        /// <summary>
        /// The closest place showing every point: for each direction across the view, the camera may come forward
        /// until the two outermost points touch the two limits; it comes as far as the tighter direction lets it and is
        /// centred in the other.
        /// </summary>
        public Vector3 Closest(Vector3[] points)
        {
            var forwardMost = MathF.Min(Reach(points, right, left, rightSlope), Reach(points, up, bottom, top));
            var across = Centre(points, right, left, rightSlope, forwardMost);
            var upward = Centre(points, up, bottom, top, forwardMost);
            return right * across + up * upward + forward * forwardMost;
        }

        /// <summary><paramref name="position"/> moved back along the view just far enough that every point shows.</summary>
        public Vector3 BackedOffToShowAll(Vector3 position, Vector3[] points)
        {
            var along = Vector3.Dot(position, forward);
            var allowed = along;
            foreach (var point in points)
            {
                var offset = point - position;
                var x = Vector3.Dot(offset, right);
                var y = Vector3.Dot(offset, up);
                var depth = MathF.Max(near, MathF.Max(x < 0f ? x / left : x / rightSlope, y < 0f ? y / bottom : y / top));
                allowed = MathF.Min(allowed, Vector3.Dot(point, forward) - depth);
            }

            return position + forward * (allowed - along);
        }

        // With d the depth of a point (its distance along the view minus the camera's), a point at s across must keep
        // low·d ≤ s − c ≤ high·d. Two points i and j allow a camera c between them only while the camera's distance
        // along the view f satisfies f·(high − low) ≤ (s_i − low·p_i) − (s_j − high·p_j); the pair that binds first is
        // the smallest of the first term with the largest of the second.
        private float Reach(Vector3[] points, Vector3 axis, float low, float high)
        {
            float lowSide = float.PositiveInfinity, highSide = float.NegativeInfinity, nearest = float.PositiveInfinity;
            foreach (var point in points)
            {
                var s = Vector3.Dot(point, axis);
                var p = Vector3.Dot(point, forward);
                lowSide = MathF.Min(lowSide, s - low * p);
                highSide = MathF.Max(highSide, s - high * p);
                nearest = MathF.Min(nearest, p);
            }

            return MathF.Min((lowSide - highSide) / (high - low), nearest - near);
        }

        private float Centre(Vector3[] points, Vector3 axis, float low, float high, float along)
        {
            float most = float.PositiveInfinity, least = float.NegativeInfinity;
            foreach (var point in points)
            {
                var s = Vector3.Dot(point, axis);
                var depth = Vector3.Dot(point, forward) - along;
                most = MathF.Min(most, s - low * depth);
                least = MathF.Max(least, s - high * depth);
            }

            return (most + least) * 0.5f;
        }
    }
}
