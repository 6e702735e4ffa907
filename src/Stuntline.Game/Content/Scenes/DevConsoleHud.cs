/*
 * Assembles the console's interface under one canvas root, which is switched off before anything
 * is attached and returned still hidden to the caller. Build wires both ways: it stores fields,
 * labels and panels on the password guard and the console component, and it points the controls'
 * events back at those two. Both windows come from the same helper, and the command buttons reach
 * the console by method name, through Run or RunWithTypedArgument.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using TextAnchor = Stuntline.Engine.UI.TextAnchor;

namespace Stuntline.Game;

/// <summary>
/// The developer console's panel on a canvas of its own: the password prompt, then the command
/// panel with a number field, one button per command and the answer line. Built hidden; the console
/// shortcut shows it.
/// </summary>
public static class DevConsoleHud
{
    private static readonly Vector2 ButtonSize = new(196f, 40f);

    public static GameObject Build()
    {
        var canvas = HudBuilder.Canvas("DevConsoleCanvas", 60);
        var root = canvas.gameObject;
        root.SetActive(false);
        var guard = root.AddComponent<DevConsolePassword>();
        var console = root.AddComponent<DevConsole>();

        var prompt = Window(canvas.transform, "DevConsolePrompt", new Vector2(460f, 200f), "DEVELOPER CONSOLE");
        // The prompt talks only to the guard: submitting the field passes the typed word to
        // EnterWord, and the guard gets the message label and the prompt's object to work with.
        var word = UIBuilder.InputField(prompt, "PasswordField", "password", 64, 20);
        word.Place(UIAnchor.Top, new Vector2(0f, -70f), new Vector2(400f, 44f));
        word.contentType = ContentType.Password;
        word.onSubmit.AddListener(guard.EnterWord);
        guard.Message = HudBuilder.Label("PromptMessage", prompt.transform, UIAnchor.Bottom, new Vector2(0f, 22f), new Vector2(420f, 40f), string.Empty, 16, HudBuilder.AccentBright, TextAnchor.MiddleCenter, bold: false);
        guard.DevConsolePanel = prompt.gameObject;

        var panel = Window(canvas.transform, "DevConsolePanel", new Vector2(460f, 430f), "DEVELOPER CONSOLE");
        var number = UIBuilder.InputField(panel, "ArgumentField", "number", 12, 20);
        number.Place(UIAnchor.Top, new Vector2(0f, -66f), new Vector2(400f, 42f));
        number.contentType = ContentType.IntegerNumber;
        console.ArgumentField = number;
        (string Caption, Action Click)[] commands =
        {
            ("Money", () => console.RunWithTypedArgument(nameof(DevConsole.Money))),
            ("Mistery boxes", () => console.RunWithTypedArgument(nameof(DevConsole.MisteryBox))),
            ("Weather", () => console.RunWithTypedArgument(nameof(DevConsole.Weather))),
            ("Delete saves", () => console.Run(nameof(DevConsole.DeleteAllSavegames))),
            ("Reset game", () => console.Run(nameof(DevConsole.Close))),
            ("To garage", () => console.Run(nameof(DevConsole.Close), "0")),
        };
        for (var i = 0; i < commands.Length; i++)
        {
            // Even indexes go left and odd ones right. The centres are 204 apart and a button is
            // 196 wide, so the gap is 8 and a row spans 400, the width of the number field and the
            // Hide button.
            var x = i % 2 == 0 ? -102f : 102f;
            // Integer division puts two buttons on each row of 50: i = 0 and 1 give -124, i = 5
            // gives -124 - 2 * 50 = -224. A seventh command would get -274, which is where the
            // Hide button stands.
            var y = -124f - ((i / 2) * 50f);
            var (caption, click) = commands[i];
            var b = HudBuilder.Button(caption, panel.transform, new Vector2(x, y), ButtonSize, caption, click);
            b.Label.fontSize = 17;
        }

        // Switches off the whole root and not just this panel, so the prompt goes with it.
        var hide = HudBuilder.Button("Hide", panel.transform, new Vector2(0f, -274f), new Vector2(400f, 38f), "Hide", () => root.SetActive(false));
        hide.Label.fontSize = 16;
        console.Output = HudBuilder.Label("Output", panel.transform, UIAnchor.Bottom, new Vector2(0f, 18f), new Vector2(420f, 80f), string.Empty, 16, HudBuilder.AccentBright, TextAnchor.MiddleCenter, bold: false);
        console.Output.horizontalOverflow = TextOverflow.Wrap;
        console.DevConsolePanel = panel.gameObject;
        return root;
    }

    private static Image Window(Transform canvas, string name, Vector2 size, string title)
    {
        var window = HudBuilder.Panel(name, canvas, UIAnchor.Center, Vector2.Zero, size, HudBuilder.PanelDark, 16f);
        // HudBuilder.Panel leaves this off; a window turns it on so that the pointer hits the
        // window itself.
        window.raycastTarget = true;
        window.gradientBottom = HudBuilder.PanelDarker;
        window.outlineColor = HudBuilder.Accent with { a = 0.7f };
        window.outlineWidth = 2f;
        HudBuilder.Label("Title", window.transform, UIAnchor.Top, new Vector2(0f, -24f), new Vector2(size.X - 20f, 30f), title, 22, HudBuilder.TextWhite);
        return window;
    }
}
