using System.Numerics;
using KQ;
using R3;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Turns the first touch's movement into a swipe reading every frame (direction angle, horizontal sign, speed), and
/// its end into a swipe-ended signal. The angle is 0 for an upward swipe, 90 to the right, −90 to the left and 180
/// downwards. Reach it as <c>SwipeManager.Instance</c> after <c>CreateInstance()</c>.
/// </summary>
public sealed class SwipeManager : SingletonComponent<SwipeManager>
{
    /// <summary>Degrees per radian, as the angle is computed.</summary>
    public const float RadiansToDegrees = 57.29578f;

    private readonly float prevDistanceMin = 50f;
    private readonly Subject<MoveInfo> swipeSubject = new();
    private readonly Subject<Unit> swipeEndSubject = new();
    private Vector2 tapStartPoint;
    private Vector2 prevTapPoint;
    private float degree;
    private bool isSpeedNormalized = true;
    private bool moveWhileTap = true;

    public bool IsInitialized { get; private set; }

    public bool IsSwipeValid { get; private set; } = true;

    /// <summary>Distance in pixels beyond which the reference point follows the finger.</summary>
    public float PrevDistanceMin => prevDistanceMin;

    /// <summary>One reading every frame the check runs, touch or no touch, except the frame a touch ends.</summary>
    public Observable<MoveInfo> SwipeAsObservable => swipeSubject;

    public Observable<Unit> SwipeEndAsObservable => swipeEndSubject;

    /// <summary>Stores both flags; the first call also starts the per-frame check.</summary>
    public void Initialize(bool isSpeedNormalized = true, bool moveWhileTap = true)
    {
        this.isSpeedNormalized = isSpeedNormalized;
        this.moveWhileTap = moveWhileTap;
        if (IsInitialized)
        {
            return;
        }

        Observable.EveryUpdate(World.UpdateTicks)
            .Where(this, static (_, swipe) => swipe.IsSwipeValid)
            .Subscribe(this, static (_, swipe) => swipe.CheckSwipe())
            .AddTo(this);
        IsInitialized = true;
    }

    /// <summary>Pauses (false) or resumes (true) the per-frame check.</summary>
    public void SetSwipeValid(bool isValid) => IsSwipeValid = isValid;

    /// <summary>
    /// <paramref name="baseDegree"/> snapped to the nearest multiple of 360 / <paramref name="devideCount"/> (the width
    /// in whole degrees, truncated); halves go to the even multiple.
    /// </summary>
    public static float CorrectAngle(float baseDegree, int devideCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(devideCount);
        float width = 360 / devideCount;
        return MathF.Round(baseDegree / width, MidpointRounding.ToEven) * width;
    }

    protected override void OnDestroyed()
    {
        swipeSubject.OnCompleted();
        swipeEndSubject.OnCompleted();
        base.OnDestroyed();
    }

    private void CheckSwipe()
    {
        if (InputManager.IsBeganSingleTap)
        {
            tapStartPoint = InputManager.SinglePosition;
            prevTapPoint = tapStartPoint;
        }

        var speed = 0f;
        var xDirection = 0f;
        if (InputManager.IsMoreThanSingleTap)
        {
            var current = InputManager.FirstPosition;
            var move = current - prevTapPoint;
            if (isSpeedNormalized && move != Vector2.Zero)
            {
                move = Vector2.Normalize(move);
            }

            speed = move.Length() * World.Clock.DeltaTime;
            xDirection = speed > 0f ? (move.X > 0f ? 1f : -1f) : 0f;
            if (Vector2.DistanceSquared(current, tapStartPoint) >= 1e-10f)
            {
                degree = MathF.Atan2(current.Y - prevTapPoint.Y, current.X - prevTapPoint.X) * RadiansToDegrees - 90f;
            }

            if (!moveWhileTap)
            {
                prevTapPoint = current;
            }
            else if (Vector2.Distance(current, prevTapPoint) > prevDistanceMin)
            {
                prevTapPoint = Vector2.Lerp(prevTapPoint, current, 0.5f);
            }
        }

        if (InputManager.IsEndSingleTap)
        {
            swipeEndSubject.OnNext(Unit.Default);
        }
        else
        {
            swipeSubject.OnNext(new MoveInfo(-degree, xDirection, speed));
        }
    }

    /// <summary>One swipe reading: the direction angle in degrees, the horizontal sign (1, −1 or 0) and the speed.</summary>
    public readonly record struct MoveInfo(float Degree, float XDirection, float Speed);
}
