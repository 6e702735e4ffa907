using System.Numerics;
using Stuntline.Engine.InputSystem;

namespace Stuntline.Engine.UI;

/// <summary>
/// Routes pointers and keys to the interface. Every frame it reads the mouse and the touch screen, hit-tests
/// the canvases (top canvas and top element first), and sends enter/exit, down/up/click, drag begin/drag/end
/// and scroll to the handlers up the hierarchy of the hit element. The selected element receives submit,
/// cancel and move from the keyboard and the gamepad; a focused text input takes the typed text.
/// Tests can drive it through the devices or call <see cref="SimulatePointer"/> with their own pointer id.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    public const int MousePointerId = -1;

    private static readonly Action<IPointerEnterHandler, PointerEventData?> SendEnter = static (h, d) => h.OnPointerEnter(d!);
    private static readonly Action<IPointerExitHandler, PointerEventData?> SendExit = static (h, d) => h.OnPointerExit(d!);
    private static readonly Action<IPointerDownHandler, PointerEventData?> SendDown = static (h, d) => h.OnPointerDown(d!);
    private static readonly Action<IPointerUpHandler, PointerEventData?> SendUp = static (h, d) => h.OnPointerUp(d!);
    private static readonly Action<IPointerClickHandler, PointerEventData?> SendClick = static (h, d) => h.OnPointerClick(d!);
    private static readonly Action<IInitializePotentialDragHandler, PointerEventData?> SendInitDrag = static (h, d) => h.OnInitializePotentialDrag(d!);
    private static readonly Action<IBeginDragHandler, PointerEventData?> SendBeginDrag = static (h, d) => h.OnBeginDrag(d!);
    private static readonly Action<IDragHandler, PointerEventData?> SendDrag = static (h, d) => h.OnDrag(d!);
    private static readonly Action<IEndDragHandler, PointerEventData?> SendEndDrag = static (h, d) => h.OnEndDrag(d!);
    private static readonly Action<IDropHandler, PointerEventData?> SendDrop = static (h, d) => h.OnDrop(d!);
    private static readonly Action<IScrollHandler, PointerEventData?> SendScroll = static (h, d) => h.OnScroll(d!);
    private static readonly Action<ISelectHandler, PointerEventData?> SendSelect = static (h, _) => h.OnSelect();
    private static readonly Action<IDeselectHandler, PointerEventData?> SendDeselect = static (h, _) => h.OnDeselect();
    private static readonly Action<ISubmitHandler, PointerEventData?> SendSubmit = static (h, _) => h.OnSubmit();
    private static readonly Action<ICancelHandler, PointerEventData?> SendCancel = static (h, _) => h.OnCancel();

    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly List<GameObject> chain = new(8);
    private GameObject? selected;
    private SelectionOrigin origin;
    private int layoutFrame = -1;
    private Vector2 layoutScreen;
    private float navRepeatAt;
    private MoveDirection lastNav;
    private bool navHeld;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    /// <summary>Arrow keys, the d-pad and the left stick move the selection between elements.</summary>
    public bool sendNavigationEvents = true;

    /// <summary>Where keyboard and gamepad navigation starts when nothing is selected (null: it does not start).</summary>
    public GameObject? firstSelectedGameObject;

    /// <summary>
    /// When false (the default), a control selected by a click does not take arrow keys, Enter or the gamepad,
    /// so steering with the arrows after clicking an in-race button neither moves the focus nor presses it.
    /// </summary>
    public bool navigateFromPointerSelection;

    /// <summary>The event system of the running scene (the most recently enabled one).</summary>
    public static EventSystem? current { get; private set; }

    public GameObject? currentSelectedGameObject => selected is { IsDestroyed: false } ? selected : null;

    /// <summary>True when the last selection came from the keyboard or the gamepad (the painter shows a focus ring).</summary>
    public bool selectionFromNavigation => origin == SelectionOrigin.Navigation && currentSelectedGameObject is not null;

    /// <summary>True while a text input has the keyboard (game shortcuts may want to stay quiet).</summary>
    public bool isTextInputFocused => currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };

    /// <summary>True when the mouse (or the given pointer) is over an element that catches hits.</summary>
    public bool IsPointerOverGameObject(int pointerId = MousePointerId) =>
        pointers.TryGetValue(pointerId, out var d) && d.pointerCurrentRaycast is not null;

    /// <summary>Selects an element from code; keyboard and gamepad navigation continue from it.</summary>
    public void SetSelectedGameObject(GameObject? go) => SetSelected(go, SelectionOrigin.Code);

    /// <summary>The top element under a window point that catches hits, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        EnsureLayout();
        var canvases = Canvas.activeCanvases;
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            if (!canvas.isRootCanvas)
            {
                continue;
            }

            var p = canvas.ScreenToCanvas(screenPoint);
            var order = canvas.Order;
            for (var i = order.Count - 1; i >= 0; i--)
            {
                var rt = order[i];
                if (rt.IsDestroyed || !rt.blocksRaycasts)
                {
                    continue;
                }

                var go = rt.gameObject;
                if (!go.activeInHierarchy || go.GetComponent<Graphic>() is not { raycastTarget: true, isActiveAndEnabled: true })
                {
                    continue;
                }

                if (rt.ContainsCanvasPoint(p))
                {
                    return go;
                }
            }
        }

        return null;
    }

    /// <summary>Moves one pointer to a window point with its button down or up, with wheel notches; routes the events at once.</summary>
    public void SimulatePointer(int pointerId, Vector2 screenPoint, bool down, Vector2 scroll = default)
    {
        // Elements built since this frame's update must be hit as well.
        layoutFrame = -1;
        EnsureLayout();
        ProcessPointer(Pointer(pointerId), screenPoint, down, scroll);
    }

    /// <summary>A click (down then up) at a window point with a simulated pointer.</summary>
    public void SimulateClick(Vector2 screenPoint, int pointerId = 100)
    {
        SimulatePointer(pointerId, screenPoint, true);
        SimulatePointer(pointerId, screenPoint, false);
    }

    protected override void OnEnable() => current = this;

    protected override void OnDisable()
    {
        if (current == this)
        {
            current = null;
        }
    }

    protected override void Update()
    {
        // With two event systems (a scene's and a kept one) only the current one routes, or clicks would arrive twice.
        if (current != this)
        {
            return;
        }

        // Layout against this frame's window size before anything is hit-tested.
        layoutFrame = -1;
        EnsureLayout();
        var mouse = Mouse.current;
        if (mouse is not null)
        {
            ProcessPointer(Pointer(MousePointerId), mouse.position.ReadValue(), mouse.leftButton.isPressed, mouse.scroll.ReadValue());
        }

        var touch = Touchscreen.current;
        if (touch is not null)
        {
            var touches = touch.touches;
            for (var i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.phase == TouchPhase.None)
                {
                    continue;
                }

                ProcessPointer(Pointer(1000 + t.touchId), t.position, t.isInProgress, Vector2.Zero);
            }
        }

        ProcessKeys();
    }

    private PointerEventData Pointer(int id)
    {
        if (!pointers.TryGetValue(id, out var d))
        {
            d = new PointerEventData(id);
            pointers[id] = d;
        }

        return d;
    }

    private void EnsureLayout()
    {
        if (layoutFrame == Time.frameCount && layoutScreen == Canvas.screenSize)
        {
            return;
        }

        layoutFrame = Time.frameCount;
        layoutScreen = Canvas.screenSize;
        Canvas.ForceUpdateCanvases();
    }

    private void ProcessPointer(PointerEventData d, Vector2 pos, bool down, Vector2 scroll)
    {
        d.Reset();
        d.delta = d.HasPosition ? pos - d.position : Vector2.Zero;
        d.position = pos;
        d.HasPosition = true;
        var hit = Raycast(pos);
        d.pointerCurrentRaycast = hit;
        var pressed = down && !d.IsDown;
        var released = !down && d.IsDown;
        if (pressed)
        {
            Press(d, hit);
        }

        if ((d.IsDown || pressed) && d.delta != Vector2.Zero)
        {
            Drag(d);
        }

        d.IsDown = down;
        if (released)
        {
            Release(d, hit);
        }

        if (hit != d.pointerEnter)
        {
            EnterExit(d, hit);
        }

        if (scroll != Vector2.Zero)
        {
            d.scrollDelta = scroll;
            ExecuteEvents.ExecuteHierarchy(hit, d, SendScroll);
        }
        else
        {
            d.scrollDelta = Vector2.Zero;
        }
    }

    private void Press(PointerEventData d, GameObject? hit)
    {
        d.pressPosition = d.position;
        d.eligibleForClick = true;
        d.dragging = false;
        d.useDragThreshold = true;
        d.rawPointerPress = hit;
        if (hit != d.pointerEnter)
        {
            EnterExit(d, hit);
        }

        // A press elsewhere takes the selection away unless the new target selects itself.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        if (selectable != currentSelectedGameObject)
        {
            SetSelected(null, SelectionOrigin.Pointer);
        }

        var press = ExecuteEvents.ExecuteHierarchy(hit, d, SendDown) ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        var now = Time.unscaledTime;
        if (press is not null && press == d.pointerPress && now - d.clickTime < 0.3f)
        {
            d.clickCount++;
        }
        else
        {
            d.clickCount = 1;
        }

        d.clickTime = now;
        d.pointerPress = press;
        d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (d.pointerDrag is not null)
        {
            ExecuteEvents.Execute(d.pointerDrag, d, SendInitDrag);
        }
    }

    private void Drag(PointerEventData d)
    {
        if (d.pointerDrag is null)
        {
            return;
        }

        if (!d.dragging)
        {
            var far = (d.position - d.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
            if (d.useDragThreshold && !far)
            {
                return;
            }

            ExecuteEvents.Execute(d.pointerDrag, d, SendBeginDrag);
            d.dragging = true;

            // A drag taken by another object (a scroll view under a button) ends the press without a click.
            if (d.pointerPress != d.pointerDrag && d.pointerPress is not null)
            {
                ExecuteEvents.Execute(d.pointerPress, d, SendUp);
                d.eligibleForClick = false;
                d.pointerPress = null;
                d.rawPointerPress = null;
            }
        }

        ExecuteEvents.Execute(d.pointerDrag, d, SendDrag);
    }

    private void Release(PointerEventData d, GameObject? hit)
    {
        if (d.pointerPress is not null)
        {
            ExecuteEvents.Execute(d.pointerPress, d, SendUp);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
            if (d.eligibleForClick && clickHandler == d.pointerPress)
            {
                ExecuteEvents.Execute(d.pointerPress, d, SendClick);
            }
        }

        if (d.dragging && d.pointerDrag is not null)
        {
            ExecuteEvents.ExecuteHierarchy(hit, d, SendDrop);
            ExecuteEvents.Execute(d.pointerDrag, d, SendEndDrag);
        }

        d.eligibleForClick = false;
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
    }

    private void EnterExit(PointerEventData d, GameObject? hit)
    {
        chain.Clear();
        for (var t = hit?.transform; t is not null; t = t.parent)
        {
            chain.Add(t.gameObject);
        }

        var hovered = d.Hovered;
        for (var i = hovered.Count - 1; i >= 0; i--)
        {
            var old = hovered[i];
            if (!chain.Contains(old))
            {
                hovered.RemoveAt(i);
                ExecuteEvents.Execute(old, d, SendExit);
            }
        }

        d.pointerEnter = hit;
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var go = chain[i];
            if (!hovered.Contains(go))
            {
                hovered.Add(go);
                ExecuteEvents.Execute(go, d, SendEnter);
            }
        }
    }

    internal void SetSelected(GameObject? go, SelectionOrigin how)
    {
        var old = currentSelectedGameObject;
        origin = how;
        if (old == go)
        {
            return;
        }

        selected = go;
        if (old is not null)
        {
            ExecuteEvents.Execute(old, null, SendDeselect);
        }

        if (go is not null && selected == go)
        {
            ExecuteEvents.Execute(go, null, SendSelect);
        }
    }

    private void ProcessKeys()
    {
        if (isTextInputFocused)
        {
            return;
        }

        var kb = Keyboard.current;
        var pad = Gamepad.current;
        var sel = currentSelectedGameObject;
        if (sel is not null && !sel.activeInHierarchy)
        {
            SetSelected(null, SelectionOrigin.Code);
            sel = null;
        }

        // Keys act on a control reached by the keyboard, the gamepad or code, not on one that was just clicked.
        var keysApply = sel is not null && (origin != SelectionOrigin.Pointer || navigateFromPointerSelection);
        var submit = (kb is not null && (kb[Key.Enter].wasPressedThisFrame || kb[Key.NumpadEnter].wasPressedThisFrame)) ||
                     (pad is not null && pad.buttonSouth.wasPressedThisFrame);
        var cancel = (kb is not null && kb[Key.Escape].wasPressedThisFrame) || (pad is not null && pad.buttonEast.wasPressedThisFrame);
        if (keysApply && submit)
        {
            ExecuteEvents.ExecuteHierarchy(sel, null, SendSubmit);
        }

        if (keysApply && cancel)
        {
            ExecuteEvents.ExecuteHierarchy(sel, null, SendCancel);
        }

        if (!sendNavigationEvents)
        {
            return;
        }

        var dir = ReadNavigation(kb, pad, out var any);
        if (!any)
        {
            navHeld = false;
            return;
        }

        var now = Time.unscaledTime;
        if (navHeld && dir == lastNav && now < navRepeatAt)
        {
            return;
        }

        var repeat = navHeld && dir == lastNav;
        navRepeatAt = now + (repeat ? 0.1f : 0.4f);
        navHeld = true;
        lastNav = dir;
        if (sel is null)
        {
            // The first press lands on the starting element; it does not move on from it yet.
            if (firstSelectedGameObject is { activeInHierarchy: true } first && !repeat)
            {
                SetSelected(first, SelectionOrigin.Navigation);
            }

            return;
        }

        if (keysApply)
        {
            Navigate(sel, dir);
        }
    }

    private static MoveDirection ReadNavigation(Keyboard? kb, Gamepad? pad, out bool any)
    {
        any = true;
        if ((kb?[Key.LeftArrow].isPressed ?? false) || (pad is not null && (pad.dpad.left.isPressed || pad.leftStick.left.isPressed)))
        {
            return MoveDirection.Left;
        }

        if ((kb?[Key.RightArrow].isPressed ?? false) || (pad is not null && (pad.dpad.right.isPressed || pad.leftStick.right.isPressed)))
        {
            return MoveDirection.Right;
        }

        if ((kb?[Key.UpArrow].isPressed ?? false) || (pad is not null && (pad.dpad.up.isPressed || pad.leftStick.up.isPressed)))
        {
            return MoveDirection.Up;
        }

        if ((kb?[Key.DownArrow].isPressed ?? false) || (pad is not null && (pad.dpad.down.isPressed || pad.leftStick.down.isPressed)))
        {
            return MoveDirection.Down;
        }

        any = false;
        return MoveDirection.Left;
    }

    private void Navigate(GameObject? sel, MoveDirection dir)
    {
        var from = sel?.GetComponent<Selectable>();
        if (from is IMoveHandler mover && from.IsInteractable() && mover.OnMove(dir))
        {
            return;
        }

        var next = from?.FindSelectable(dir);
        if (next is not null)
        {
            SetSelected(next.gameObject, SelectionOrigin.Navigation);
        }
        else
        {
            // Staying on the same control still shows where the focus is.
            origin = SelectionOrigin.Navigation;
        }
    }

    internal enum SelectionOrigin
    {
        Code,
        Pointer,
        Navigation,
    }
}
