using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>One engine key and the keyboard keys that press it (the keypad's twin, when there is one).</summary>
public readonly record struct KeyBinding(Key Key, KeyboardKey Primary, KeyboardKey Alternate = KeyboardKey.Null);

/// <summary>Which Raylib keyboard key stands for which engine <see cref="Key"/>.</summary>
public static class KeyMap
{
    private static readonly KeyBinding[] AllBindings = CreateBindings();

    /// <summary>Every engine key except <see cref="Key.None"/>, once each.</summary>
    public static ReadOnlySpan<KeyBinding> Bindings => AllBindings;

    /// <summary>The engine key a keyboard key presses, or <see cref="Key.None"/>.</summary>
    public static Key ToKey(KeyboardKey keyboardKey)
    {
        if (keyboardKey == KeyboardKey.Null)
        {
            return Key.None;
        }

        foreach (var binding in AllBindings)
        {
            if (binding.Primary == keyboardKey || binding.Alternate == keyboardKey)
            {
                return binding.Key;
            }
        }

        return Key.None;
    }

    private static KeyBinding[] CreateBindings()
    {
        var list = new List<KeyBinding>
        {
            new(Key.Space, KeyboardKey.Space),
            new(Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
            new(Key.Escape, KeyboardKey.Escape),
            new(Key.Backspace, KeyboardKey.Backspace),
            new(Key.Tab, KeyboardKey.Tab),
            new(Key.Left, KeyboardKey.Left),
            new(Key.Right, KeyboardKey.Right),
            new(Key.Up, KeyboardKey.Up),
            new(Key.Down, KeyboardKey.Down),
            new(Key.F1, KeyboardKey.F1),
            new(Key.F2, KeyboardKey.F2),
            new(Key.F11, KeyboardKey.F11),
            new(Key.F12, KeyboardKey.F12),
            new(Key.Alt, KeyboardKey.LeftAlt, KeyboardKey.RightAlt),
        };

        for (var i = 0; i < 26; i++)
        {
            list.Add(new KeyBinding(Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            list.Add(new KeyBinding(Key.Digit0 + i, KeyboardKey.Zero + i, KeyboardKey.Kp0 + i));
        }

        return list.ToArray();
    }
}
