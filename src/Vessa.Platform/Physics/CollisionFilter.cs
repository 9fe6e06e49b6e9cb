/*
 * Decides in the broad phase whether two bodies may touch. Pairs are stored under an order-free
 * key made from the bodies' ids, so both bodies need a non-zero id before they are entered here.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Vessa.Platform;

/// <summary>Skips contacts between pairs of bodies that were told to ignore each other, or that a joint ties together.</summary>
internal sealed class CollisionFilter : IBroadPhaseFilter
{
    private readonly HashSet<long> ignored = new();
    private readonly Dictionary<long, int> jointed = new();

    public static long Key(Rigidbody a, Rigidbody b)
    {
        var low = Math.Min(a.Id, b.Id);
        var high = Math.Max(a.Id, b.Id);
        // The smaller id fills the upper 32 bits, so ids 3 and 7 give the same key in either
        // order.
        return ((long)low << 32) | (uint)high;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape { RigidBody.Tag: Rigidbody a } || proxyB is not RigidBodyShape { RigidBody.Tag: Rigidbody b })
        {
            // A static collider's body carries no Rigidbody as its tag, so its pairs pass.
            return true;
        }

        var key = Key(a, b);
        return !ignored.Contains(key) && !jointed.ContainsKey(key);
    }

    public bool IsIgnored(Rigidbody a, Rigidbody b) => ignored.Contains(Key(a, b));

    public void SetIgnored(Rigidbody a, Rigidbody b, bool ignore)
    {
        if (ignore)
        {
            ignored.Add(Key(a, b));
        }
        else
        {
            ignored.Remove(Key(a, b));
        }
    }

    public void AddJointed(Rigidbody a, Rigidbody b)
    {
        var key = Key(a, b);
        // Counted because several joints may tie the same pair; contacts return when the last one
        // is released.
        jointed[key] = jointed.GetValueOrDefault(key) + 1;
    }

    public void RemoveJointed(Rigidbody a, Rigidbody b)
    {
        var key = Key(a, b);
        if (!jointed.TryGetValue(key, out var count))
        {
            return;
        }

        if (count <= 1)
        {
            jointed.Remove(key);
        }
        else
        {
            jointed[key] = count - 1;
        }
    }

    public void Forget(Rigidbody body)
    {
        // Unpacks both halves of the key to match the id on either side.
        ignored.RemoveWhere(key => (int)(key >> 32) == body.Id || (int)key == body.Id);
    }
}
