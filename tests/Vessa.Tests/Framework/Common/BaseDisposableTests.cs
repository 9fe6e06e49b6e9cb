/*
 * Checks which BaseDisposable hooks run, in what order and how often, after an explicit Dispose
 * and after finalisation alone. The nested Resource writes a word from each hook into a list owned
 * by the test, so the record outlives the object. Each test creates the object in a separate
 * helper, then forces a collection and only then reads the list, because the finaliser must have
 * had its chance first.
 */
using System.Runtime.CompilerServices;
using Vessa.Platform;

namespace Vessa.Tests.Framework.Common;

public sealed class BaseDisposableTests
{
    private sealed class Resource(List<string> calls, bool failUnmanaged = false) : BaseDisposable
    {
        protected override void DisposeUnmanaged()
        {
            calls.Add("unmanaged");
            if (failUnmanaged)
            {
                throw new InvalidOperationException("handle already closed");
            }
        }

        protected override void DisposeManaged() => calls.Add("managed");
    }

    [Fact]
    public void DisposeRunsUnmanagedThenManagedOnceAndTheFinaliserNoMore()
    {
        var calls = new List<string>();
        DisposeTwiceAndDrop(calls);
        CollectGarbage();
        Assert.Equal(["unmanaged", "managed"], calls);
    }

    [Fact]
    public void FinaliserOfAnUndisposedObjectRunsOnlyTheUnmanagedHook()
    {
        var calls = new List<string>();
        Drop(calls, failUnmanaged: false);
        CollectGarbage();
        Assert.Equal(["unmanaged"], calls);
    }

    [Fact]
    public void FailingUnmanagedHookInTheFinaliserIsLoggedInsteadOfEndingTheProcess()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        Drop(calls, failUnmanaged: true);
        CollectGarbage();
        Assert.Equal(["unmanaged"], calls);
        Assert.Contains(host.Log, e => e.Level == LogLevel.Error && e.Message.Contains("handle already closed"));
    }

    /// <summary>
    /// Not inlined, so the local reference ends with this call. Held in the test's own frame, it
    /// could keep the object reachable and its finaliser from running.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DisposeTwiceAndDrop(List<string> calls)
    {
        var resource = new Resource(calls);
        resource.Dispose();
        resource.Dispose();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Drop(List<string> calls, bool failUnmanaged) => _ = new Resource(calls, failUnmanaged);

    private static void CollectGarbage()
    {
        GC.Collect();
        // Finalisers run on another thread, so the list is complete only after this wait.
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
