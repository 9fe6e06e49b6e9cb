using Vessa.Platform;

namespace Vessa;

/// <summary>This game's debug menu: a sample group of each kind of control, and the frame rate.</summary>
public sealed class DebugMenu : DebugMenuBase
{
    /// <summary>The resource path of the panel's template.</summary>
    public const string ResourcePath = "DebugMenu";

    public const string ButtonMessage = "ボタン押しました。";

    private bool boolValue;
    private float floatValue;

    /// <summary>The sample toggle's value.</summary>
    public bool BoolValue => boolValue;

    /// <summary>The sample slider's value.</summary>
    public float FloatValue => floatValue;

    protected override void Init()
    {
        base.Init();
        _ = GameConfig.Instance;

        var group = AddGroup("グループ名");
        AddBoolContent(group, "bool値", () => boolValue, value => boolValue = value);
        AddFloatContent(group, "float値", () => floatValue, value => floatValue = value, 1f, 10f);
        AddButtonContent(group, "ボタン", static () => EngineLog.Info(ButtonMessage));

        var game = AddGroup("ゲーム");
        AddIntContent(game, "フレームレート", static () => Time.TargetFrameRate, static value => Time.TargetFrameRate = value, 30, 120);
    }
}
