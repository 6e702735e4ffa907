/*
 * Pairs the runtime's keys with raylib's in one table, built once when the type is initialised.
 * RaylibInputFeeder walks the whole table each focused frame to copy key states, while ToRaylib
 * searches it for a single key. A key missing from the table is therefore neither fed nor
 * translated.
 */
using Raylib_cs;
using Stuntline.Engine.InputSystem;

namespace Stuntline.Desktop.Input;

/// <summary>The runtime's keys and their raylib key codes.</summary>
public static class KeyMap
{
    /// <summary>
    /// Static initialisation fills this before the first use of All or ToRaylib, so no set-up call
    /// is needed.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] Pairs = Build();

    public static IReadOnlyList<(Key Key, KeyboardKey Raylib)> All => Pairs;

    /// <summary>
    /// Scans from the start and returns the first match; a key without a pair gives
    /// KeyboardKey.Null, so callers must expect that value.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (k, r) in Pairs)
        {
            if (k == key)
            {
                return r;
            }
        }

        return KeyboardKey.Null;
    }

    private static (Key, KeyboardKey)[] Build()
    {
        // These keys are paired one by one, since the names can differ (Backquote is Grave,
        // LeftMeta is LeftSuper); the runs of letters, digits and function keys are added by
        // counting below.
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Backquote, KeyboardKey.Grave),
            (Key.Quote, KeyboardKey.Apostrophe),
            (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash),
            (Key.Backslash, KeyboardKey.Backslash),
            (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Minus, KeyboardKey.Minus),
            (Key.Equals, KeyboardKey.Equal),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftCtrl, KeyboardKey.LeftControl),
            (Key.RightCtrl, KeyboardKey.RightControl),
            (Key.LeftMeta, KeyboardKey.LeftSuper),
            (Key.RightMeta, KeyboardKey.RightSuper),
            (Key.ContextMenu, KeyboardKey.KeyboardMenu),
            (Key.Escape, KeyboardKey.Escape),
            (Key.LeftArrow, KeyboardKey.Left),
            (Key.RightArrow, KeyboardKey.Right),
            (Key.UpArrow, KeyboardKey.Up),
            (Key.DownArrow, KeyboardKey.Down),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.PageDown, KeyboardKey.PageDown),
            (Key.PageUp, KeyboardKey.PageUp),
            (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End),
            (Key.Insert, KeyboardKey.Insert),
            (Key.Delete, KeyboardKey.Delete),
            (Key.CapsLock, KeyboardKey.CapsLock),
            (Key.NumLock, KeyboardKey.NumLock),
            (Key.PrintScreen, KeyboardKey.PrintScreen),
            (Key.ScrollLock, KeyboardKey.ScrollLock),
            (Key.Pause, KeyboardKey.Pause),
            (Key.NumpadEnter, KeyboardKey.KpEnter),
            (Key.NumpadDivide, KeyboardKey.KpDivide),
            (Key.NumpadMultiply, KeyboardKey.KpMultiply),
            (Key.NumpadPlus, KeyboardKey.KpAdd),
            (Key.NumpadMinus, KeyboardKey.KpSubtract),
            (Key.NumpadPeriod, KeyboardKey.KpDecimal),
            (Key.NumpadEquals, KeyboardKey.KpEqual),
        };
        // Counting works only while both enums number A to Z without gaps: i = 2 pairs Key.A + 2
        // with KeyboardKey.A + 2, which is C.
        for (var i = 0; i < 26; i++)
        {
            list.Add((Key.A + i, KeyboardKey.A + i));
        }

        // Zero is added by itself, so the loop after it relies only on 1 to 9 being consecutive,
        // wherever Key places Digit0.
        list.Add((Key.Digit0, KeyboardKey.Zero));
        for (var i = 0; i < 9; i++)
        {
            list.Add((Key.Digit1 + i, KeyboardKey.One + i));
        }

        // Here zero starts the run, so both enums must number the keypad digits 0 to 9 in order; i
        // = 9 gives the last pair.
        for (var i = 0; i < 10; i++)
        {
            list.Add((Key.Numpad0 + i, KeyboardKey.Kp0 + i));
        }

        // Covers F1 to F12, with i = 11 reaching F12; a higher function key would need a larger
        // bound.
        for (var i = 0; i < 12; i++)
        {
            list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        return list.ToArray();
    }
}
