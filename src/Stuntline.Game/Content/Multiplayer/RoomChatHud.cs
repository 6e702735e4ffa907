/*
 * Builds the chat panel under the given canvas, adds the RoomChat component to it, and hands that
 * component the line list, line template, input and panel it works with. Fixed texts go through
 * LocalizedText at the end, once their labels exist.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>The room chat of a map: seven lines at the left edge and the message input under them.</summary>
public static class RoomChatHud
{
    private const float Width = 440f;

    public static RoomChat Build(Transform canvas)
    {
        var panel = HudBuilder.Node("RoomChat", canvas).Place(UIAnchor.Left, new Vector2(18f, 40f), new Vector2(Width, 330f));
        var chat = panel.gameObject.AddComponent<RoomChat>();
        var lines = UIBuilder.Column(panel, "ChatLines", 4f, 0f);
        lines.Rect().Place(UIAnchor.Top, Vector2.Zero, new Vector2(Width, 260f));
        chat.LinesContent = lines.transform;
        chat.LineTemplate = LobbyScene.ChatLineTemplate(panel.transform, Width);
        // The background is recoloured only if the template carries an Image on its own object.
        var line = chat.LineTemplate.GetComponent<Image>();
        if (line is not null)
        {
            line.color = new Color(0.02f, 0.03f, 0.05f, 0.55f);
        }

        var input = UIBuilder.InputField(panel, "ChatInput", "Message to the room (Enter sends)", ChatText.MaxMessageLength, 16);
        input.Place(UIAnchor.Bottom, Vector2.Zero, new Vector2(Width, 44f));
        chat.MessageInput = input;
        chat.Panel = panel.gameObject;
        // Lines (260) and input (44) leave 26 of the panel's 330 height, enough for this 18-high
        // hint. Its text starts empty because LocalizedText supplies it below.
        var hint = HudBuilder.Label("ChatHint", panel.transform, UIAnchor.Bottom, new Vector2(0f, 48f), new Vector2(Width, 18f), string.Empty, 13, HudBuilder.TextDim with { a = 0.7f }, Stuntline.Engine.UI.TextAnchor.MiddleLeft, bold: false);
        if (input.placeholder is Text placeholder)
        {
            LocalizedText.On(placeholder, MenuTexts.Line.ChatPlaceholder);
        }

        // The key name comes from a callback, so it is looked up with the language current at that
        // call.
        LocalizedText.On(hint, MenuTexts.Line.ChatHintFormat, () => ControlNames.Of("<Keyboard>/enter", MenuTexts.CurrentLanguage()));
        return chat;
    }
}
