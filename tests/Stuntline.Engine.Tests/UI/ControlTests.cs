/*
 * Drives the UI controls with simulated mouse, keyboard and text input and checks their values,
 * events and visible parts. Each test builds its controls on the shared Canvas, runs Host once,
 * sends input, and then compares the control's state with the events that its listeners collected
 * in a list or counter. Positions assume a view 1280 units wide with its centre at (640, 360), so
 * moving or resizing a control means working out the pointer positions again.
 */
using System.Numerics;
using Stuntline.Engine.InputSystem;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Engine.Tests.Interface;

public class ControlTests : UIFixture
{
    [Fact]
    public void DraggingTheSliderMovesItsValueFillAndHandle()
    {
        var values = new List<float>();
        var slider = UIBuilder.Slider(Canvas, "Volume", 0f, 10f, 0f, wholeNumbers: true).Place(UIAnchor.Center, Vector2.Zero, new Vector2(428f, 32f));
        slider.onValueChanged.AddListener(values.Add);
        Host.Run(1);

        // The handle slides over 400 units (14 units of margin at each end): x 440..840.
        MouseTo(new Vector2(440f, 360f), true);
        Assert.Equal(0f, slider.value);
        // The pointer is 200 of 400 units along the track, and half of the range 0 to 10 is 5.
        MouseTo(new Vector2(640f, 362f), true);
        Assert.Equal(5f, slider.value);
        // The pointer is now past the end and above the slider, but the button is still held, so
        // the drag goes on and the value stops at the maximum.
        MouseTo(new Vector2(2000f, 300f), true);
        Assert.Equal(10f, slider.value);
        MouseTo(new Vector2(2000f, 300f), false);
        // With the button up this is only a hover. Taken as a drag it would give (601 - 440) / 400
        // * 10, or about 4.
        MouseTo(new Vector2(601f, 360f), false);
        Assert.Equal(10f, slider.value);
        // The first press at x = 440 left the value at 0, so it raised no event.
        Assert.Equal(new[] { 5f, 10f }, values);
        Assert.Equal(1f, slider.fillRect!.anchorMax.X);

        slider.value = 3.4f;
        // Whole numbers apply to values set from code too: 3.4 becomes 3, which puts the handle at
        // 3 / 10 of the track.
        Assert.Equal(3f, slider.value);
        Assert.Equal(0.3f, slider.handleRect!.anchorMin.X, 4);
        slider.SetValueWithoutNotify(7f);
        // The three events are 5, 10 and 3; the silent change to 7 adds none.
        Assert.Equal(3, values.Count);
    }

    [Fact]
    public void TypingEditsTheFieldAndEnterEndsTheEdit()
    {
        var changes = new List<string>();
        var ended = new List<string>();
        var field = UIBuilder.InputField(Canvas, "Name", "Your name", characterLimit: 8).Place(UIAnchor.Center, Vector2.Zero, new Vector2(300f, 50f));
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ended.Add);
        Host.Run(1);

        // The field has no focus yet, so the text must go nowhere.
        Type("ignored");
        Assert.Equal(string.Empty, field.text);

        MouseTo(new Vector2(640f, 360f), true);
        MouseTo(new Vector2(640f, 360f), false);
        Assert.True(field.isFocused);
        // Focus alone does not hide the placeholder; it goes once there is text.
        Assert.True(field.placeholder!.enabled);

        Type("Ana");
        // The whole would be "Anabel Lopez", and the limit of 8 cuts it to "Anabel L".
        Type("bel Lopez");
        Assert.Equal("Anabel L", field.text);
        Assert.Equal("Anabel L", field.textComponent!.text);
        Assert.False(field.placeholder.enabled);
        Tap(Key.Backspace);
        Tap(Key.Home);
        // Backspace left 7 characters, so there is room for one more, and Home makes it go in at
        // the front.
        Type("X");
        Assert.Equal("XAnabel ", field.text);
        Assert.Empty(ended);

        Tap(Key.Enter);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "XAnabel " }, ended);
        Type("more");
        Assert.Equal("XAnabel ", field.text);
        // One event for each change of text, not for each character. Home and the text typed
        // without focus raise none.
        Assert.Equal(new[] { "Ana", "Anabel L", "Anabel ", "XAnabel " }, changes);
    }

    [Fact]
    public void EscapeRestoresTheTextAndClickingElsewhereKeepsIt()
    {
        var ended = new List<string>();
        var field = UIBuilder.InputField(Canvas, "Room").Place(UIAnchor.Center, Vector2.Zero, new Vector2(300f, 50f));
        // Set before the edit begins, so this is the text that Escape has to bring back.
        field.text = "Lobby";
        field.onEndEdit.AddListener(ended.Add);
        Host.Run(1);

        field.ActivateInputField();
        Type("!!");
        Tap(Key.Escape);
        Assert.Equal("Lobby", field.text);

        field.ActivateInputField();
        Type("2");
        // This point lies outside the field, which covers x 490 to 790, so the press ends the
        // edit.
        MouseTo(new Vector2(50f, 50f), true);
        MouseTo(new Vector2(50f, 50f), false);
        Assert.False(field.isFocused);
        Assert.Equal("Lobby2", field.text);
        // Both ways of leaving raise the end event, and after Escape it carries the restored text.
        Assert.Equal(new[] { "Lobby", "Lobby2" }, ended);
    }

    [Fact]
    public void SelectedTextIsReplacedByTypingAndDeletedAsOne()
    {
        var field = UIBuilder.InputField(Canvas, "Name").Place(UIAnchor.Center, Vector2.Zero, new Vector2(300f, 50f));
        field.text = "Driver";
        field.onFocusSelectAll = true;
        Host.Run(1);
        field.ActivateInputField();
        // The pair is start and length, as the later (1, 2) for "na" in "Ana" shows.
        Assert.Equal((0, 6), field.selection);
        Type("Ana");
        Assert.Equal("Ana", field.text);

        // Shift+Left twice selects "na"; Backspace removes both.
        Keyboard.SetKey(Key.LeftShift, true);
        // The caret stands at 3 after typing, and the two steps take it to 1 while the selection
        // grows behind it.
        Tap(Key.LeftArrow);
        Tap(Key.LeftArrow);
        Keyboard.SetKey(Key.LeftShift, false);
        Assert.Equal((1, 2), field.selection);
        Tap(Key.Backspace);
        Assert.Equal("A", field.text);
        Assert.Equal(1, field.caretPosition);
    }

    [Fact]
    public void PasswordFieldShowsDotsAndNumberFieldRejectsLetters()
    {
        var pass = UIBuilder.InputField(Canvas, "Pass").Place(UIAnchor.Top, new Vector2(0f, -60f), new Vector2(300f, 50f));
        pass.contentType = ContentType.Password;
        var number = UIBuilder.InputField(Canvas, "Num").Place(UIAnchor.Bottom, new Vector2(0f, 60f), new Vector2(300f, 50f));
        number.contentType = ContentType.IntegerNumber;
        Host.Run(1);
        pass.ActivateInputField();
        Type("s3cret");
        Assert.Equal("s3cret", pass.text);
        // Only the displayed text is masked, with one dot for each of the six characters; the
        // field's own text stays readable to code.
        Assert.Equal("••••••", pass.textComponent!.text);
        number.ActivateInputField();
        // Activating one field takes the focus from the other, so the next text reaches the number
        // field alone.
        Assert.False(pass.isFocused);
        // A minus sign is accepted only at the start, so the letter and the last sign are dropped.
        Type("-12a3-");
        Assert.Equal("-123", number.text);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsMark()
    {
        var seen = new List<bool>();
        var toggle = UIBuilder.Toggle(Canvas, "Music", "Music").Place(UIAnchor.Center, Vector2.Zero, new Vector2(260f, 36f));
        toggle.onValueChanged.AddListener(seen.Add);
        Host.Run(1);
        Events.SimulateClick(new Vector2(640f, 360f));
        Events.SimulateClick(new Vector2(640f, 360f));
        Events.SimulateClick(new Vector2(640f, 360f));
        // The toggle starts off, so three clicks leave it on and its mark is shown.
        Assert.Equal(new[] { true, false, true }, seen);
        Assert.True(toggle.graphic!.enabled);
    }

    [Fact]
    public void ToggleGroupKeepsExactlyOneOn()
    {
        var group = UIBuilder.Element(Canvas, "Quality").gameObject.AddComponent<ToggleGroup>();
        var low = UIBuilder.Toggle(Canvas, "Low", "Low", true).Place(UIAnchor.Left, new Vector2(100f, 0f), new Vector2(200f, 36f));
        var high = UIBuilder.Toggle(Canvas, "High", "High").Place(UIAnchor.Right, new Vector2(-100f, 0f), new Vector2(200f, 36f));
        low.group = group;
        high.group = group;
        Host.Run(1);
        // The toggle's right edge is 100 units in from 1280 and it is 200 wide, so its centre is
        // at 1080.
        Events.SimulateClick(new Vector2(1080f, 360f));
        Assert.Equal((false, true), (low.isOn, high.isOn));
        // A second click on the toggle that is on must not turn it off, or the group would have
        // none.
        Events.SimulateClick(new Vector2(1080f, 360f));
        Assert.True(high.isOn);
        Assert.Same(high, group.ActiveToggle());
    }

    [Fact]
    public void KeyboardNavigationMovesSelectionAndEnterClicks()
    {
        var clicked = new List<string>();
        var left = UIBuilder.Button(Canvas, "Left", "L", () => clicked.Add("left")).Place(UIAnchor.Center, new Vector2(-200f, 0f), new Vector2(150f, 60f));
        var right = UIBuilder.Button(Canvas, "Right", "R", () => clicked.Add("right")).Place(UIAnchor.Center, new Vector2(200f, 0f), new Vector2(150f, 60f));
        Host.Run(1);

        // Nothing selected and no starting element: the arrows are the game's (steering), not the menu's.
        Tap(Key.RightArrow);
        Assert.Null(Events.currentSelectedGameObject);

        Events.firstSelectedGameObject = left.gameObject;
        // With nothing selected, the first arrow press only selects the starting element; the next
        // one moves from it.
        Tap(Key.RightArrow);
        Assert.Same(left.gameObject, Events.currentSelectedGameObject);
        Assert.True(Events.selectionFromNavigation);
        Tap(Key.RightArrow);
        Assert.Same(right.gameObject, Events.currentSelectedGameObject);
        Tap(Key.Space);
        Tap(Key.Enter);
        // The single entry comes from Enter; Space does not click a button.
        Assert.Equal(new[] { "right" }, clicked);
    }

    [Fact]
    public void AClickedButtonIgnoresArrowsAndEnter()
    {
        var clicks = 0;
        var left = UIBuilder.Button(Canvas, "Left", "L", () => clicks++).Place(UIAnchor.Center, new Vector2(-200f, 0f), new Vector2(150f, 60f));
        UIBuilder.Button(Canvas, "Right", "R").Place(UIAnchor.Center, new Vector2(200f, 0f), new Vector2(150f, 60f));
        Host.Run(1);
        MouseTo(CentreOf(left), true);
        MouseTo(CentreOf(left), false);
        // A mouse click selects the button but does not hand it the keyboard, so neither key may
        // move the selection or click again.
        Tap(Key.RightArrow);
        Tap(Key.Enter);
        Assert.Same(left.gameObject, Events.currentSelectedGameObject);
        Assert.False(Events.selectionFromNavigation);
        Assert.Equal(1, clicks);

        // A menu that selects its first control from code gets keyboard control of it.
        left.Select();
        Tap(Key.Enter);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ClonedButtonsKeepTheirOwnListeners()
    {
        var log = new List<string>();
        var template = UIBuilder.Button(Canvas, "Tile", "T", () => log.Add("template")).Place(UIAnchor.Left, new Vector2(100f, 0f), new Vector2(100f, 100f));
        var copy = EngineObject.Instantiate(template.gameObject, Canvas.transform).GetComponent<Button>()!;
        copy.Place(UIAnchor.Right, new Vector2(-100f, 0f), new Vector2(100f, 100f));
        copy.onClick.AddListener(() => log.Add("copy"));
        // The clone must point to its own image; otherwise its hover and press effects would show
        // on the template.
        Assert.Same(copy.gameObject.GetComponent<Image>(), copy.targetGraphic);
        Host.Run(1);
        Events.SimulateClick(new Vector2(150f, 360f));
        Events.SimulateClick(new Vector2(1130f, 360f));
        // The clone starts with the template's listener, so its click logs two entries. The
        // listener added to the clone does not reach the template, whose click logs one.
        Assert.Equal(new[] { "template", "template", "copy" }, log);
    }
}
