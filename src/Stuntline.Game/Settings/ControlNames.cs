namespace Stuntline.Game;

/// <summary>
/// The names of keys, mouse buttons and gamepad controls as the player reads them, in the chosen language:
/// "Space", "Mouse middle", "Pad B", "Pad left stick up". Letters, digits and function keys read the same in
/// every language; a key the table does not name reads as its binding name split into words.
/// </summary>
public static class ControlNames
{
    // Keyboard binding names in the order of the table's key names.
    private static readonly string[] Keys =
    {
        "space", "enter", "escape", "tab", "backspace", "leftShift", "rightShift", "shift", "leftCtrl", "rightCtrl", "ctrl",
        "leftAlt", "rightAlt", "alt", "upArrow", "downArrow", "leftArrow", "rightArrow", "pageUp", "pageDown", "home", "end",
        "insert", "delete", "capsLock",
    };

    private static readonly string[] MouseButtons = { "leftButton", "rightButton", "middleButton", "forwardButton", "backButton" };

    /// <summary>The name of a control path in one language (see <see cref="MenuTexts.Say(int, int)"/>).</summary>
    public static string Of(string path, int language)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "-";
        }

        var close = path.IndexOf('>');
        if (!path.StartsWith('<') || close < 0 || close + 2 > path.Length)
        {
            return path;
        }

        var layout = path[1..close];
        var control = path[(close + 2)..];
        switch (layout)
        {
            case "Keyboard":
            {
                var i = Array.IndexOf(Keys, control);
                if (i >= 0)
                {
                    return MenuTexts.Say(MenuTexts.Line.KeyNamesFirst + i, language);
                }

                var words = Words(control);
                return words.Length == 1 ? words.ToUpperInvariant() : words;
            }

            case "Mouse":
            {
                var i = Array.IndexOf(MouseButtons, control);
                return i >= 0
                    ? MenuTexts.Say(MenuTexts.Line.MouseNamesFirst + i, language)
                    : "Mouse " + Words(control).ToLowerInvariant();
            }

            case "Gamepad":
                return string.Format(System.Globalization.CultureInfo.InvariantCulture, MenuTexts.Say(MenuTexts.Line.PadFormat, language), PadName(control, language));

            default:
                return path;
        }
    }

    private static string PadName(string control, int language)
    {
        var slash = control.IndexOf('/');
        if (slash > 0)
        {
            // A stick's direction ("leftStick/up"), or the whole axis ("leftStick/x") that steers both ways.
            var part = control[(slash + 1)..];
            var direction = part switch
            {
                "up" => MenuTexts.Say(MenuTexts.Line.Up, language),
                "down" => MenuTexts.Say(MenuTexts.Line.Down, language),
                "left" => MenuTexts.Say(MenuTexts.Line.Left, language),
                "right" => MenuTexts.Say(MenuTexts.Line.Right, language),
                "x" or "y" => "(" + MenuTexts.Say(MenuTexts.Line.BothWays, language) + ")",
                _ => Words(part).ToLowerInvariant(),
            };
            return Stick(control[..slash], language) + " " + direction;
        }

        return control switch
        {
            "buttonSouth" => "A",
            "buttonEast" => "B",
            "buttonWest" => "X",
            "buttonNorth" => "Y",
            "leftShoulder" => "LB",
            "rightShoulder" => "RB",
            "leftTrigger" => "LT",
            "rightTrigger" => "RT",
            "start" => "Start",
            "select" => "Select",
            "leftStickPress" => MenuTexts.Say(MenuTexts.Line.LeftStickPress, language),
            "rightStickPress" => MenuTexts.Say(MenuTexts.Line.RightStickPress, language),
            _ => Stick(control, language),
        };
    }

    private static string Stick(string stick, int language) => stick switch
    {
        "dpad" => MenuTexts.Say(MenuTexts.Line.DPad, language),
        "leftStick" => MenuTexts.Say(MenuTexts.Line.LeftStick, language),
        "rightStick" => MenuTexts.Say(MenuTexts.Line.RightStick, language),
        _ => Words(stick).ToLowerInvariant(),
    };

    // "leftShift" reads "Left shift"; "numpadEnter" reads "Numpad enter".
    private static string Words(string control)
    {
        var sb = new System.Text.StringBuilder(control.Length + 4);
        foreach (var c in control)
        {
            if (c == '/')
            {
                sb.Append(' ');
            }
            else if (char.IsUpper(c) && sb.Length > 0)
            {
                sb.Append(' ').Append(char.ToLowerInvariant(c));
            }
            else
            {
                sb.Append(sb.Length == 0 ? char.ToUpperInvariant(c) : c);
            }
        }

        return sb.ToString();
    }
}
