using KQ.AssetBundle;
using R3;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Puts the decoration on the field: the layout from the archive "field" once it has arrived through the asset
/// delivery (kept for the rest of the run, so later stages build it at once), or the built-in look when the archive
/// is missing or damaged, with one log line saying why.
/// </summary>
public sealed class FieldDecorationLoader : Component
{
    private Action<FieldDecoration, string>? build;
    private bool decided;

    /// <summary>Where the decoration on this field came from: "archive", "built-in", or none while it is on its way.</summary>
    public string? Source { get; private set; }

    /// <summary>The layout loaded in this run, or none yet.</summary>
    public static FieldDecoration? Loaded => WorldRegistry.Current.Get<State>().Layout;

    internal void Begin(Action<FieldDecoration, string> builder)
    {
        build = builder;
        var state = WorldRegistry.Current.Get<State>();
        if (state.Layout is { } known)
        {
            Decide(known, "archive");
            return;
        }

        if (state.FellBack || AssetBundleConfig.Instance is null)
        {
            // Without a delivery configuration (tests, tools) there is nothing to fetch: the built-in look, quietly.
            Decide(FieldDecoration.BuiltIn, "built-in");
            return;
        }

        try
        {
            AssetLoader.Initialize(
                () => AssetLoader.LoadAsObservable<FieldDecoration>(FieldDecoration.ArchiveName, FieldDecoration.AssetName, isAutoUnload: true, retryHandlingEvent: Skip)
                    .Subscribe(this, static (layout, self) => self.Arrived(layout), static (result, self) =>
                    {
                        if (result.Exception is AssetBundleException failure)
                        {
                            self.FallBack($"the archive \"{FieldDecoration.ArchiveName}\" could not be loaded ({failure.ErrorType})");
                        }
                    }),
                failure => FallBack($"the archive manifest could not be loaded ({failure.ErrorType})"));
        }
        catch (InvalidOperationException exception)
        {
            FallBack(exception.Message);
        }
    }

    // A damaged archive is not worth a retry: the game has the built-in look.
    private static void Skip(AssetBundleException exception, Action retry, Action critical, Action ignore) => ignore();

    private void Arrived(FieldDecoration layout)
    {
        if (layout.Problem() is { } problem)
        {
            FallBack($"its layout is unusable: {problem}");
            return;
        }

        WorldRegistry.Current.Get<State>().Layout = layout;
        Decide(layout, "archive");
    }

    private void FallBack(string reason)
    {
        var state = WorldRegistry.Current.Get<State>();
        if (!state.FellBack)
        {
            state.FellBack = true;
            EngineLog.Warning($"Field decoration: {reason}; the built-in look is used.");
        }

        Decide(FieldDecoration.BuiltIn, "built-in");
    }

    private void Decide(FieldDecoration layout, string source)
    {
        if (decided || IsDestroyed)
        {
            return;
        }

        decided = true;
        Source = source;
        build?.Invoke(layout, source);
    }

    private sealed class State
    {
        public FieldDecoration? Layout { get; set; }

        public bool FellBack { get; set; }
    }
}
