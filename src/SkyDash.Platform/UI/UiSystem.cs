using System.Globalization;
using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Input;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.UI;

/// <summary>
/// The UI model: lays out every drawing layer on a reference canvas of 750 × 1334 units scaled
/// to the window by height (a short window keeps the text readable, see <see cref="Scale"/>), orders what to draw, hit-tests pointer targets top-most first and
/// delivers pointer, text and default-button input. The host calls the input methods during the
/// input phase and reads <see cref="BuildDrawList"/> when it renders.
/// </summary>
public sealed partial class UiSystem : IOverUiTest
{
    public const float ReferenceWidth = 750f;
    public const float ReferenceHeight = 1334f;
    private const int ButtonCount = 3;

    /// <summary>
    /// An object that draws or takes the pointer, as found by the last Layout. LayerOrder, LayerSeq
    /// and TreeIndex are the sort keys, in that order of weight.
    /// </summary>
    private struct Node
    {
        public SceneObject Object;
        public UiRect Rect;
        public float Alpha;
        public bool IsTarget;
        public bool Blocks;
        public int LayerOrder;
        public int LayerSeq;
        public int TreeIndex;
    }

    private readonly List<Canvas> _canvases = new();
    private readonly List<Node> _nodes = new(256);
    private readonly List<UiDrawItem> _drawList = new(256);
    private readonly List<UiWidget> _widgetScratch = new(4);
    private readonly PointerEventData _event = new();
    /// <summary>
    /// The object hit by each button's press, held until release. MoveDrag also reads the left slot
    /// to tell whether the button is still down.
    /// </summary>
    private readonly SceneObject?[] _pressHit = new SceneObject?[ButtonCount];
    private SceneObject? _hovered;
    /// <summary>
    /// The field focused by a press. It can lose focus by itself, for instance when disabled,
    /// without this being cleared, so readers go through FocusedField.
    /// </summary>
    private InputField? _focused;
    /// <summary>
    /// Found again by each Layout, so it is only as fresh as the last pass.
    /// </summary>
    private Button? _defaultButton;
    private int _layerSeq;
    private int _treeIndex;

    public UiSystem(int screenWidth = 750, int screenHeight = 1334) => SetScreenSize(screenWidth, screenHeight);

    /// <summary>Creates the UI for <paramref name="engine"/>, registers it as a service and as TouchInput's over-UI test.</summary>
    public static UiSystem Install(Engine engine, int screenWidth = 750, int screenHeight = 1334)
    {
        var ui = new UiSystem(screenWidth, screenHeight);
        engine.Services.Add(ui);
        TouchInput? touch = engine.Services.Find<TouchInput>();
        // A test that is already set is kept.
        if (touch is not null) touch.OverUiTest ??= ui;
        return ui;
    }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>
    /// The smallest canvas the forms are laid out for, in canvas units: a larger interface size
    /// grows the interface only as far as the window still holds a canvas this big.
    /// </summary>
    public const float MinCanvasWidth = 620f, MinCanvasHeight = 1110f;

    /// <summary>How big the interface is drawn, 1 as designed (the player's interface size); a small window may hold less.</summary>
    public float InterfaceScale { get; set; } = 1f;

    /// <summary>
    /// Pixels per canvas unit of the reference portrait window (540 x 960): a window shorter than it
    /// draws the interface this big at 100 % as far as it still holds the smallest canvas, since
    /// filling a short landscape window with the whole reference height leaves text a few pixels high.
    /// </summary>
    public const float ReadableScale = 960f / ReferenceHeight;

    /// <summary>
    /// Screen pixels per canvas unit: the reference height fills the window (or, in a window too
    /// short for that to be readable, as near <see cref="ReadableScale"/> as the smallest canvas
    /// allows), times the interface size; never below that at 100 % for a size under it, never
    /// above what keeps the smallest canvas.
    /// </summary>
    public float Scale
    {
        get
        {
            float most = MathF.Min(ScreenWidth / MinCanvasWidth, ScreenHeight / MinCanvasHeight);
            float fill = FillScale(ScreenWidth, ScreenHeight);
            float asked = fill * InterfaceScale;
            if (InterfaceScale <= 1f) return asked;
            return MathF.Max(fill, MathF.Min(asked, most));
        }
    }

    /// <summary>
    /// Pixels per canvas unit at 100 % in a window of that size: the reference height fills it, or
    /// in a window too low for that to be readable, as near <see cref="ReadableScale"/> as the
    /// smallest canvas allows. Whatever else sizes text on screen (names over racers) follows it.
    /// </summary>
    public static float FillScale(int width, int height) =>
        MathF.Max(height / ReferenceHeight, MathF.Min(ReadableScale, MathF.Min(width / MinCanvasWidth, height / MinCanvasHeight)));

    /// <summary>The canvas in canvas units: 1334 high at 100 %, as wide as the window's aspect allows.</summary>
    public Vector2 CanvasSize => new(ScreenWidth / Scale, ScreenHeight / Scale);

    public Vector2 PointerPosition { get; private set; }

    /// <summary>The top-most pointer target under the pointer after the last pointer call.</summary>
    public SceneObject? Hovered => _hovered;

    public InputField? FocusedField => _focused is { IsFocused: true } f && !f.IsDestroyed ? f : null;

    /// <summary>True while an input field has focus: the host then sends Space as typed text.</summary>
    public bool IsTextInputActive => FocusedField is not null;

    public void SetScreenSize(int width, int height)
    {
        // A height of 0 would make Scale 0, and the conversions to canvas units divide by it.
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Screen size must be positive, not {width} x {height}.");
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X / Scale, (ScreenHeight - screen.Y) / Scale);

    public UiRect CanvasToScreen(UiRect r)
    {
        float k = Scale;
        return new UiRect(r.X * k, ScreenHeight - (r.Y + r.Height) * k, r.Width * k, r.Height * k);
    }

    /// <summary>Lays out the UI and returns what to draw, back to front. The list is reused.</summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        Layout();
        _drawList.Clear();
        foreach (Node n in _nodes)
        {
            // Only drawing skips transparent nodes; HitTest does not look at alpha, so they can
            // still take the pointer.
            if (n.Alpha <= 0f) continue;
            _widgetScratch.Clear();
            n.Object.GetComponents(_widgetScratch);
            foreach (UiWidget w in _widgetScratch)
            {
                if (w.IsActiveAndEnabled) _drawList.Add(new UiDrawItem(w, w.ScreenRect, n.Alpha * w.Color.A, n.LayerOrder));
            }
        }
        _widgetScratch.Clear();
        return _drawList;
    }

    /// <summary>The top-most pointer target at a screen point, or null.</summary>
    public SceneObject? HitTest(Vector2 screenPosition)
    {
        // A fresh layout makes the answer follow objects that were moved, shown or hidden since
        // the last call.
        Layout();
        Vector2 p = ScreenToCanvas(screenPosition);
        // The nodes are sorted back to front, so the first match from the end is the top-most. A
        // target whose group does not block raycasts lets the pointer through to what lies behind.
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            Node n = _nodes[i];
            if (n.IsTarget && n.Blocks && n.Rect.Contains(p)) return n.Object;
        }
        return null;
    }

    public bool IsOverUi(Vector2 screenPosition) => HitTest(screenPosition) is not null;

    public void PointerMove(Vector2 screenPosition)
    {
        PointerPosition = screenPosition;
        // The drag goes first, so the hit test below sees the objects where OnDrag left them.
        MoveDrag(screenPosition);
        SceneObject? hit = HitTest(screenPosition);
        if (hit == _hovered) return;
        SceneObject? old = _hovered;
        // Stored before the events go out, so a handler that reads Hovered sees the new object.
        // Exit events also carry the new hit as their Target.
        _hovered = hit;
        Prepare(screenPosition, PointerEventData.LeftButton, hit);
        // Leave the objects of the old chain that are not in the new one, then enter the new ones.
        for (SceneObject? o = old; o is not null && !Contains(hit, o); o = Parent(o)) Send(o, Kind.Exit);
        // Shared ancestors get neither event: moving from one child of a panel to another exits
        // the first child and enters the second, and the panel hears nothing.
        for (SceneObject? o = hit; o is not null && !Contains(old, o); o = Parent(o)) Send(o, Kind.Enter);
    }

    public void PointerDown(Vector2 screenPosition, int button)
    {
        CheckButton(button);
        PointerMove(screenPosition);
        SceneObject? hit = _hovered;
        _pressHit[button] = hit;
        if (button == PointerEventData.LeftButton) BeginDrag(hit, screenPosition);
        Prepare(screenPosition, button, hit);
        SceneObject? receiver = FindReceiver(hit, Kind.Down);
        if (receiver is not null) Send(receiver, Kind.Down);

        InputField? field = FindFieldUp(hit);
        if (field != _focused)
        {
            InputField? previous = _focused;
            _focused = null;
            previous?.Unfocus();
        }
        if (field is not null && field.IsInteractable)
        {
            field.FocusAt(ScreenToCanvas(screenPosition).X, MeasureText);
            _focused = field;
        }
    }

    /// <summary>
    /// Width of a text at a font size, in canvas units, as the host draws it; a field uses it to
    /// put the caret where it was clicked. Without a host's font, an even estimate.
    /// </summary>
    public Func<string, float, float> MeasureText { get; set; } = static (text, size) => new StringInfo(text).LengthInTextElements * size * 0.55f;

    /// <summary>Moves the keyboard focus into <paramref name="field"/> for typing, as a press on it would (Tab reaching it).</summary>
    public void FocusField(InputField? field)
    {
        if (field == _focused) return;
        InputField? previous = _focused;
        _focused = null;
        previous?.Unfocus();
        if (field is null || !field.IsInteractable) return;
        field.Focus();
        _focused = field;
        _focusedButton = null;
    }

    public void PointerUp(Vector2 screenPosition, int button)
    {
        CheckButton(button);
        // Must run before the press slot is cleared: MoveDrag ignores moves once the left slot is
        // null, and the last stretch of a drag would be lost.
        PointerMove(screenPosition);
        SceneObject? pressed = _pressHit[button];
        _pressHit[button] = null;
        // Ended before the early return, so the drag state is reset even when the pressed object
        // was destroyed meanwhile.
        bool dragged = button == PointerEventData.LeftButton && EndDrag();
        if (pressed is null || pressed.IsDestroyed) return;
        Prepare(screenPosition, button, pressed);
        // Searched from the pressed object, so the up event reaches it even if the pointer has
        // moved away, and after a drag too.
        SceneObject? upReceiver = FindReceiver(pressed, Kind.Up);
        if (upReceiver is not null) Send(upReceiver, Kind.Up);
        if (dragged) return;
        // A click needs the release over the same receiver that took the press.
        SceneObject? clickReceiver = FindReceiver(pressed, Kind.Click);
        // Receivers are compared, not the objects hit, so pressing a button's icon and releasing
        // over its caption still clicks the button.
        if (clickReceiver is not null && clickReceiver == FindReceiver(_hovered, Kind.Click)) Send(clickReceiver, Kind.Click);
    }

    public void TypeText(string text) => FocusedField?.Type(text);

    public void Backspace() => FocusedField?.Backspace();

    /// <summary>
    /// Enter or Space: with an input field focused, ends its edit; otherwise clicks the top-most
    /// visible, interactable default button. False when nothing took it.
    /// </summary>
    public bool PressDefault()
    {
        InputField? field = FocusedField;
        if (field is not null)
        {
            _focused = null;
            field.Unfocus();
            return true;
        }
        // Refreshes the default button and the list of focusable buttons that FocusedButton checks
        // against.
        Layout();
        // When a button is focused, its Click result is final; the default button is not tried
        // after it.
        if (FocusedButton is Button focused) return focused.Click();
        return _defaultButton is not null && _defaultButton.Click();
    }

    internal void AddCanvas(Canvas canvas)
    {
        // A canvas listed twice would be walked, and its widgets drawn, twice.
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Sends <paramref name="command"/> to every receiver on <paramref name="start"/> and its ancestors, nearest first.</summary>
    public static void SendCommand(SceneObject start, string command, Component source)
    {
        for (Transform? t = start.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> list = t.SceneObject.Components;
            for (int i = 0; i < list.Count; i++)
            {
                // A receiver has no way to mark the command as handled, so the search carries on
                // up to the root.
                if (list[i] is IUiCommandReceiver r && list[i].IsActiveAndEnabled) r.OnUiCommand(command, source);
            }
        }
    }

    private void Layout()
    {
        _nodes.Clear();
        _layerSeq = 0;
        _treeIndex = 0;
        _defaultButton = null;
        _focusable.Clear();
        _focusableFields.Clear();
        Vector2 canvas = CanvasSize;
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c.IsActiveAndEnabled || HasCanvasAbove(c.SceneObject)) continue;
            Walk(c.SceneObject, Vector2.Zero, Vector2.One, canvas, new Vector2(0.5f, 0.5f), 1f, true, 0, 0, isTop: true);
        }
        _nodes.Sort(static (a, b) =>
            a.LayerOrder != b.LayerOrder ? a.LayerOrder.CompareTo(b.LayerOrder)
            : a.LayerSeq != b.LayerSeq ? a.LayerSeq.CompareTo(b.LayerSeq)
            : a.TreeIndex.CompareTo(b.TreeIndex));
        // The last default button in drawing order is the top-most one.
        foreach (Node n in _nodes)
        {
            Button? b = n.Object.GetComponent<Button>();
            if (b is { IsDefault: true } && b.IsInteractable && n.Alpha > 0f) _defaultButton = b;
            if (b is not null && b.IsInteractable && n.Alpha > 0f) AddFocusable(b, n.LayerOrder);
            if (n.Object.GetComponent<InputField>() is { IsInteractable: true } f && n.Alpha > 0f) AddFocusable(f, n.LayerOrder);
        }
    }

    // Each level maps its own rect space (origin at its rect's corner) to canvas units as origin + scale * point.
    private void Walk(SceneObject obj, Vector2 origin, Vector2 parentScale, Vector2 parentSize, Vector2 parentPivot, float alpha,
        bool blocks, int layerOrder, int layerSeq, bool isTop)
    {
        Vector2 size, o, s, pivot;
        RectTransform? rt = isTop ? null : obj.GetComponent<RectTransform>();
        if (isTop)
        {
            // A top canvas fills the whole reference canvas, whatever its own RectTransform says.
            size = parentSize;
            o = origin;
            s = parentScale;
            pivot = new Vector2(0.5f, 0.5f);
        }
        else if (rt is not null)
        {
            rt.Compute(parentSize, out Vector2 pivotPoint, out size);
            var own = new Vector2(obj.Transform.LocalScale.X, obj.Transform.LocalScale.Y);
            pivot = rt.Pivot;
            // Scaling is about the pivot. A centred 100 x 100 object with scale 2 in a 750 x 1334
            // parent has its pivot at (375, 667), so its corner is (375 - 50 * 2, 667 - 50 * 2) =
            // (275, 567) and it covers 200 x 200.
            o = origin + parentScale * (pivotPoint - size * pivot * own);
            s = parentScale * own;
        }
        else
        {
            // Without a RectTransform the object passes its parent's space on unchanged, including
            // the pivot; its own LocalScale is not applied.
            size = parentSize;
            o = origin;
            s = parentScale;
            pivot = parentPivot;
        }

        var canvasRect = Normalised(o, size * s);
        UiRect screenRect = CanvasToScreen(canvasRect);
        // Lets a top canvas, skipped by the lookup above, receive its computed rect too.
        if (rt is null) rt = obj.GetComponent<RectTransform>();
        if (rt is not null)
        {
            rt.CanvasRect = canvasRect;
            rt.ScreenRect = screenRect;
            rt.Size = size;
            // Kept for LocalPosition and SetSizeWithCurrentAnchors, which need the parent's size
            // between passes.
            rt.ParentSize = parentSize;
            rt.ParentPivot = parentPivot;
        }

        bool isTarget = false, hasWidget = false;
        IReadOnlyList<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case CanvasGroup g:
                    // Alpha is passed down to the children, so nested groups multiply: 0.5 inside
                    // 0.5 gives 0.25.
                    alpha *= g.Alpha;
                    // Once a group turns blocking off, a group further down cannot turn it on
                    // again.
                    blocks &= g.BlocksRaycasts;
                    break;
                case Button b:
                    alpha *= b.StateAlpha;
                    isTarget = true;
                    break;
                case InputField:
                    isTarget = true;
                    break;
                case UiWidget w:
                    hasWidget = true;
                    isTarget |= w.PointerTarget;
                    w.ScreenRect = screenRect;
                    break;
                // A nested canvas without OverrideSorting stays in its parent's layer. With it,
                // its SortingOrder replaces the inherited one and is not added to it.
                case Canvas layer when isTop || layer.OverrideSorting:
                    layerOrder = layer.SortingOrder;
                    layerSeq = _layerSeq++;
                    break;
            }
        }
        if (isTarget || hasWidget)
        {
            // Added before the children are walked, so within a layer a parent gets a lower
            // TreeIndex and lies behind them.
            _nodes.Add(new Node
            {
                Object = obj, Rect = canvasRect, Alpha = alpha, IsTarget = isTarget, Blocks = blocks,
                LayerOrder = layerOrder, LayerSeq = layerSeq, TreeIndex = _treeIndex++,
            });
        }

        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            // Skips the whole subtree, so rects below an inactive child keep their values from an
            // earlier pass.
            if (!child.ActiveSelf) continue;
            Walk(child, o, s, size, pivot, alpha, blocks, layerOrder, layerSeq, isTop: false);
        }
    }

    private static UiRect Normalised(Vector2 min, Vector2 size)
    {
        // A negative scale gives a negative size, which UiRect.Contains could not match. A min of
        // 275 with a width of -200 becomes a min of 75 with a width of 200.
        if (size.X < 0f) { min.X += size.X; size.X = -size.X; }
        if (size.Y < 0f) { min.Y += size.Y; size.Y = -size.Y; }
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    private static bool HasCanvasAbove(SceneObject obj)
    {
        // Starts at the parent, so the object's own canvas does not count. An inactive canvas
        // above does not count either, which leaves the nested one as a top canvas.
        for (Transform? t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            Canvas? c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled) return true;
        }
        return false;
    }

    private enum Kind { Enter, Exit, Down, Up, Click }

    private void Prepare(Vector2 position, int button, SceneObject? target)
    {
        // Send passes this instance as it stands, so it has to be filled before an event goes out.
        _event.Position = position;
        _event.Button = button;
        _event.Target = target;
    }

    private static bool Handles(Component c, Kind kind) => kind switch
    {
        Kind.Enter => c is IPointerEnterHandler,
        Kind.Exit => c is IPointerExitHandler,
        Kind.Down => c is IPointerDownHandler,
        Kind.Up => c is IPointerUpHandler,
        _ => c is IPointerClickHandler,
    };

    /// <summary>The object itself or its nearest ancestor that handles <paramref name="kind"/>.</summary>
    private static SceneObject? FindReceiver(SceneObject? start, Kind kind)
    {
        if (start is null || start.IsDestroyed) return null;
        for (Transform? t = start.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i].IsActiveAndEnabled && Handles(components[i], kind)) return t.SceneObject;
            }
        }
        return null;
    }

    private static InputField? FindFieldUp(SceneObject? start)
    {
        for (Transform? t = start?.Transform; t is not null; t = t.Parent)
        {
            InputField? f = t.SceneObject.GetComponent<InputField>();
            // Does not test whether the field is interactable; PointerDown does that before giving
            // it focus.
            if (f is not null && f.IsActiveAndEnabled) return f;
        }
        return null;
    }

    private void Send(SceneObject obj, Kind kind)
    {
        // An earlier handler of the same pointer call may have destroyed the object.
        if (obj.IsDestroyed) return;
        IReadOnlyList<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            // Checked just before each call, so a component disabled by an earlier handler on the
            // same object gets nothing. The others that handle this kind all receive it.
            if (!c.IsActiveAndEnabled) continue;
            switch (kind)
            {
                case Kind.Enter when c is IPointerEnterHandler h: h.OnPointerEnter(_event); break;
                case Kind.Exit when c is IPointerExitHandler h: h.OnPointerExit(_event); break;
                case Kind.Down when c is IPointerDownHandler h: h.OnPointerDown(_event); break;
                case Kind.Up when c is IPointerUpHandler h: h.OnPointerUp(_event); break;
                case Kind.Click when c is IPointerClickHandler h: h.OnPointerClick(_event); break;
            }
        }
    }

    /// <summary>True when <paramref name="candidate"/> is <paramref name="leaf"/> or one of its ancestors.</summary>
    private static bool Contains(SceneObject? leaf, SceneObject candidate) =>
        leaf is not null && !leaf.IsDestroyed && leaf.Transform.IsChildOf(candidate.Transform);

    private static SceneObject? Parent(SceneObject o) => o.Transform.Parent?.SceneObject;

    private static void CheckButton(int button)
    {
        // The cast turns a negative button into a large number (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        if ((uint)button >= ButtonCount) throw new ArgumentOutOfRangeException(nameof(button), $"Pointer button {button} is not 0 (left), 1 (right) or 2 (middle).");
    }
}
