using System.Numerics;

namespace Vessa.Platform.Desktop;

/// <summary>What one line of an input script does.</summary>
public enum ScriptAction
{
    /// <summary>The pointer (left mouse button) goes down at <see cref="ScriptStep.Position"/>.</summary>
    Press,

    /// <summary>The pointer moves to <see cref="ScriptStep.Position"/>, held or not.</summary>
    Move,

    /// <summary>The pointer comes up where it is.</summary>
    Release,

    /// <summary><see cref="ScriptStep.Key"/> goes down or up (<see cref="ScriptStep.KeyDown"/>).</summary>
    Key,

    /// <summary>A PNG of the frame, once drawn, is written to <see cref="ScriptStep.Path"/>.</summary>
    Screenshot,

    /// <summary>The app closes after this frame.</summary>
    Quit,

    /// <summary>The window takes the size <see cref="ScriptStep.Position"/> (width, height in pixels) before the frame.</summary>
    Size,

    /// <summary>The frame steps <see cref="ScriptStep.Seconds"/> instead of the fixed interval.</summary>
    Step,

    /// <summary>The character <see cref="ScriptStep.Character"/> is typed (one UTF-16 unit).</summary>
    Type,

    /// <summary>The mouse wheel turns by <see cref="ScriptStep.Seconds"/> (its notches, up positive).</summary>
    Scroll,
}

/// <summary>
/// One line of an input script: at frame <see cref="Frame"/> (the first frame the host steps is 1) do
/// <see cref="Action"/>. <see cref="Position"/> is in window pixels with the origin at the top left, as a
/// screenshot is measured; <see cref="Line"/> is the line of the script file it came from.
/// </summary>
public readonly record struct ScriptStep(
    int Frame,
    ScriptAction Action,
    int Line,
    Vector2 Position = default,
    Key Key = Key.None,
    bool KeyDown = false,
    string? Path = null,
    float Seconds = 0f,
    char Character = '\0');
