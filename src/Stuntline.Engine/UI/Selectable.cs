/*
 * Gives controls their shared state, look and navigation. Pointer and selection events only set
 * flags; currentSelectionState derives the state from them on each read, and Update fades the
 * target graphic toward that state's colour. Enabled controls register in a static list, which
 * FindSelectable and FirstNavigable search for the next control to select. A subclass that
 * overrides OnEnable, OnDisable, Update or the pointer handlers must call the base version, or
 * registration, flags and tint stop working.
 */
using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>
/// Base of the controls (button, toggle, slider, text input): interactable flag, hover/press/selected/disabled
/// looks as tints of the target graphic plus a slight press scale, and keyboard/gamepad navigation.
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Holds the enabled controls in the order they were enabled; OnEnable adds and OnDisable
    /// removes.
    /// </summary>
    private static readonly List<Selectable> All = new();
    private bool isInteractable = true;
    /// <summary>
    /// Progress of the running fade from tintFrom, 0 to 1; 1 means finished.
    /// </summary>
    private float tintFade = 1f;
    private Color tintFrom = Color.white;
    private SelectionState lastState = SelectionState.Normal;

    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// <summary>The scale of the element while pressed (1: no change).</summary>
    public float pressedScale = 0.96f;

    /// <summary>False takes this control out of keyboard and gamepad navigation.</summary>
    public bool navigable = true;

    /// <summary>
    /// Covers this control's own flag only; IsInteractable also asks the groups above. Switching
    /// off the selected control clears the selection, so key input does not stay with it.
    /// </summary>
    public bool interactable
    {
        get => isInteractable;
        set
        {
            if (isInteractable == value)
            {
                return;
            }

            isInteractable = value;
            if (!value && EventSystem.current?.currentSelectedGameObject == gameObject)
            {
                EventSystem.current.SetSelectedGameObject(null);
            }
        }
    }

    /// <summary>
    /// A live view of the list, not a snapshot: enabling or disabling a control inside a foreach
    /// over it makes the enumeration throw.
    /// </summary>
    public static IReadOnlyList<Selectable> allSelectables => All;

    public bool isPointerInside { get; private set; }

    public bool isPointerDown { get; private set; }

    public bool hasSelection { get; private set; }

    public SelectionState currentSelectionState
    {
        get
        {
            // The order of the tests sets the priority. A control that is selected, hovered and
            // held reads as Pressed, and one that cannot be used reads as Disabled whatever its
            // flags say.
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (isPointerDown)
            {
                return SelectionState.Pressed;
            }

            if (hasSelection)
            {
                return SelectionState.Selected;
            }

            return isPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>The scale the painter applies now (press feedback), around the pivot.</summary>
    public float visualScale => currentSelectionState == SelectionState.Pressed ? pressedScale : 1f;

    /// <summary>Interactable, and every group above allows interaction.</summary>
    public bool IsInteractable()
    {
        if (!isInteractable)
        {
            return false;
        }

        // Starts at the control's own object and climbs to the root. Disabled groups are skipped,
        // and a group that ignores its parents ends the search, so a blocked group above it has no
        // effect.
        for (var t = transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<CanvasGroup>() is { enabled: true } g)
            {
                if (!g.interactable)
                {
                    return false;
                }

                if (g.ignoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }

    /// <summary>Makes this the selected element of the event system.</summary>
    public void Select() => EventSystem.current?.SetSelected(gameObject, EventSystem.SelectionOrigin.Code);

    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != MouseButtonId.Left)
        {
            return;
        }

        if (IsInteractable() && EventSystem.current is { } es)
        {
            es.SetSelected(gameObject, EventSystem.SelectionOrigin.Pointer);
        }

        // Set even when the control is not interactable; the Disabled state hides it until
        // interaction is allowed again.
        isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button == MouseButtonId.Left)
        {
            isPointerDown = false;
        }
    }

    public virtual void OnSelect() => hasSelection = true;

    public virtual void OnDeselect() => hasSelection = false;

    /// <summary>The nearest navigable control in a direction, on screen, or null.</summary>
    public Selectable? FindSelectable(MoveDirection dir)
    {
        var here = rectTransform.GetCanvasBounds().center;
        var want = dir switch
        {
            MoveDirection.Left => new Vector2(-1f, 0f),
            MoveDirection.Right => new Vector2(1f, 0f),
            MoveDirection.Up => new Vector2(0f, 1f),
            _ => new Vector2(0f, -1f),
        };
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        for (var i = 0; i < All.Count; i++)
        {
            var s = All[i];
            if (s == this || !s.CanNavigateTo())
            {
                continue;
            }

            var offset = s.rectTransform.GetCanvasBounds().center - here;
            var along = Vector2.Dot(want, offset);
            // Drops what lies behind or exactly sideways. It also drops a control at the same
            // centre, which keeps the division below from being by zero.
            if (along <= 0f)
            {
                continue;
            }

            // Prefer what lies straight ahead and near: the direction's share over the distance.
            var score = along / offset.LengthSquared();
            // Going right, a control at (100, 0) scores 100 / 10000 = 0.01 and one at (60, 80),
            // equally far, scores 0.006, so the one straight ahead wins. On a tie the control
            // enabled earlier stays.
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }

        return best;
    }

    /// <summary>The top-left-most navigable control on screen (where keyboard navigation starts).</summary>
    public static Selectable? FirstNavigable()
    {
        Selectable? best = null;
        var bestKey = float.PositiveInfinity;
        for (var i = 0; i < All.Count; i++)
        {
            var s = All[i];
            if (!s.CanNavigateTo())
            {
                continue;
            }

            var c = s.rectTransform.GetCanvasBounds().center;
            // Height dominates and X decides between controls level with each other, since one
            // unit of Y outweighs 10000 of X. A control at (500, 300) gets -2999500 and one at
            // (100, 299) gets -2989900, so the higher one is chosen although it lies further
            // right.
            var key = (-c.Y * 10000f) + c.X;
            if (key < bestKey)
            {
                bestKey = key;
                best = s;
            }
        }

        return best;
    }

    /// <summary>
    /// Requires layout to have run, since the searches compare canvas positions, and leaves out
    /// controls that are practically transparent or do not take raycasts.
    /// </summary>
    protected bool CanNavigateTo() =>
        navigable && isActiveAndEnabled && IsInteractable() && rectTransform.isLaidOut && rectTransform.groupAlpha > 0.01f && rectTransform.blocksRaycasts;

    protected override void OnEnable() => All.Add(this);

    protected override void OnDisable()
    {
        All.Remove(this);
        // The matching up, exit or deselect event may not reach a disabled control, so the flags
        // are cleared here; otherwise it could come back looking pressed.
        isPointerDown = false;
        isPointerInside = false;
        hasSelection = false;
        if (targetGraphic is not null)
        {
            targetGraphic.tint = Color.white;
        }
    }

    protected override void Update() => UpdateTint();

    /// <summary>Fades the target graphic's tint toward the current state's colour (real time, so menus animate while the world is frozen).</summary>
    protected void UpdateTint()
    {
        if (targetGraphic is null)
        {
            return;
        }

        var state = currentSelectionState;
        var target = colors.For(state);
        // A new state restarts the fade from the tint now on screen, so a change in the middle of
        // a fade does not jump.
        if (state != lastState)
        {
            tintFrom = targetGraphic.tint;
            tintFade = 0f;
            lastState = state;
        }

        if (tintFade < 1f)
        {
            // A duration of 0.1 s with 0.02 s frames takes five steps. Zero or less finishes at
            // once and avoids the division.
            tintFade = colors.fadeDuration <= 0f ? 1f : Math.Min(1f, tintFade + (Time.unscaledDeltaTime / colors.fadeDuration));
            targetGraphic.tint = Color.Lerp(tintFrom, target, tintFade);
        }
        else
        {
            // Assigned each frame after the fade too, so edits to the colour block show without a
            // state change.
            targetGraphic.tint = target;
        }
    }
}
