namespace Platform;

/// <summary>
/// Keyboard and pointer input of a world. Hosts queue raw events at any time; at the start of each
/// frame they become key states and press, release, click, drag and wheel events on the topmost
/// object under the pointer that takes them, in the order they were queued: a press and a release
/// queued for one frame are a click.
/// </summary>
/// <remarks>
/// A press inside a scroll view is a tap until the pointer has moved more than
/// <see cref="DragThreshold"/> from where it went down; then it becomes a drag of the scroll view,
/// the pressed object is released and no click follows. An interactable slider is dragged at once.
/// </remarks>
public sealed class Input
{
    /// <summary>How far, in canvas units, a press inside a scroll view may wander and still be a tap.</summary>
    public const float DragThreshold = 8f;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly World _world;
    private readonly Queue<RawEvent> _queue = new();
    private readonly Queue<(float X, float Y, string[] Paths)> _drops = new();
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _withControl = new bool[KeyCount];
    private bool _anyDown;
    private readonly PointerEvent _event = new();
    private readonly List<IPointerTarget> _targets = new();
    private readonly LiftedNodes _lifted = new();
    private SceneObject? _pressed;
    private SceneObject? _hovered;
    private bool _pointerInside;
    private SceneObject? _scrolling;
    private float _pressX;
    private float _pressY;
    private float _lastX;
    private float _lastY;

    internal Input(World world) => _world = world;

    private enum RawKind
    {
        KeyDown,
        KeyUp,
        PointerMove,
        PointerDown,
        PointerUp,
        Wheel,
        PointerLeave,
    }

    private readonly record struct RawEvent(RawKind Kind, Key Key, float X, float Y);

    public float PointerX => _lastX;

    public float PointerY => _lastY;

    public bool PointerHeld => _pressed != null;

    /// <summary>The topmost object under the pointer that takes it, as of the last frame; none while the pointer is outside the window.</summary>
    public SceneObject? Hovered => _hovered;

    /// <summary>What the pointer should look like over what it is on: the window shows it, a headless host only keeps it.</summary>
    public PointerCursor Cursor { get; private set; }

    /// <summary>Held down now.</summary>
    public bool IsHeld(Key key) => _held[(int)key];

    /// <summary>Went down this frame.</summary>
    public bool WentDown(Key key) => _down[(int)key];

    /// <summary>Came up this frame.</summary>
    public bool WentUp(Key key) => _up[(int)key];

    /// <summary>Either Ctrl key is held down now.</summary>
    public bool ControlHeld => _held[(int)Key.LeftControl] || _held[(int)Key.RightControl];

    /// <summary>
    /// Whether a Ctrl key was held when <paramref name="key"/> last went down: a chord's modifiers
    /// are those of its key's press, though Ctrl may be let go in the same frame.
    /// </summary>
    public bool WithControl(Key key) => _withControl[(int)key];

    /// <summary>A key went down this frame, Ctrl aside: a modifier alone is not a key press.</summary>
    public bool AnyKeyWentDown => _anyDown;

    public void QueueKeyDown(Key key) => _queue.Enqueue(new RawEvent(RawKind.KeyDown, key, 0, 0));

    public void QueueKeyUp(Key key) => _queue.Enqueue(new RawEvent(RawKind.KeyUp, key, 0, 0));

    public void QueuePointerMove(float x, float y) => _queue.Enqueue(new RawEvent(RawKind.PointerMove, Key.None, x, y));

    public void QueuePointerDown(float x, float y) => _queue.Enqueue(new RawEvent(RawKind.PointerDown, Key.None, x, y));

    public void QueuePointerUp(float x, float y) => _queue.Enqueue(new RawEvent(RawKind.PointerUp, Key.None, x, y));

    /// <summary>The pointer left the window: nothing is under it until it moves in again.</summary>
    public void QueuePointerLeave() => _queue.Enqueue(new RawEvent(RawKind.PointerLeave, Key.None, 0, 0));

    public void QueueWheel(float amount) => _queue.Enqueue(new RawEvent(RawKind.Wheel, Key.None, amount, 0));

    /// <summary>Files dropped from the desktop at a canvas point; they go to the drop target under it.</summary>
    public void QueueFileDrop(float x, float y, IReadOnlyList<string> paths) => _drops.Enqueue((x, y, paths.ToArray()));

    /// <summary>Raised with the paths of a drop that no target under its point takes.</summary>
    public event Action<IReadOnlyList<string>>? DropMissed;

    /// <summary>Drops files on an object directly, as a drop on its middle would; false when neither it nor an object around it takes files.</summary>
    public bool DropFiles(SceneObject target, IReadOnlyList<string> paths) => Drop(target, paths.ToArray());

    /// <summary>Presses and releases an object's pointer targets directly, as a tap on it would.</summary>
    public void Click(SceneObject target)
    {
        var rect = target.WorldRect;
        Fill(rect.X + rect.Width / 2, rect.Y + rect.Height / 2, 0, 0, target);
        Send(target, static (t, e) => t.OnPointerDown(e));
        Send(target, static (t, e) => t.OnPointerUp(e));
        Send(target, static (t, e) => t.OnPointerClick(e));
    }

    /// <summary>The topmost shown object at a canvas point that has a pointer target.</summary>
    public SceneObject? HitTest(float x, float y)
    {
        SceneObject? hit = null;
        var everywhere = new RectF(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);
        var roots = _world.Roots;
        _lifted.Clear();
        for (var i = 0; i < roots.Count; i++)
        {
            HitLiftedBelow(roots[i].Layer, x, y, ref hit);
            HitTest(roots[i], x, y, 0, 0, everywhere, CanvasTransform.Identity, roots[i].Layer, _lifted, ref hit);
        }

        HitLiftedBelow(int.MaxValue, x, y, ref hit);
        return hit;
    }

    internal void Dispatch()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        _anyDown = false;
        while (_queue.TryDequeue(out var raw))
        {
            switch (raw.Kind)
            {
                case RawKind.KeyDown:
                    if (!_held[(int)raw.Key])
                    {
                        _withControl[(int)raw.Key] = ControlHeld;
                        _held[(int)raw.Key] = true;
                        _down[(int)raw.Key] = true;
                        _anyDown |= raw.Key is not (Key.LeftControl or Key.RightControl);
                    }

                    break;
                case RawKind.KeyUp:
                    if (_held[(int)raw.Key])
                    {
                        _held[(int)raw.Key] = false;
                        _up[(int)raw.Key] = true;
                    }

                    break;
                case RawKind.PointerMove:
                    Move(raw.X, raw.Y);
                    break;
                case RawKind.PointerDown:
                    Move(raw.X, raw.Y);
                    _pressed = HitTest(raw.X, raw.Y);
                    _scrolling = null;
                    _pressX = raw.X;
                    _pressY = raw.Y;
                    if (_pressed != null)
                    {
                        Fill(raw.X, raw.Y, 0, 0, _pressed);
                        Send(_pressed, static (t, e) => t.OnPointerDown(e));
                    }

                    break;
                case RawKind.PointerUp:
                    Move(raw.X, raw.Y);
                    if (_pressed != null)
                    {
                        var pressed = _pressed;
                        var scrolled = _scrolling != null;
                        _pressed = null;
                        _scrolling = null;

                        // A press that became a scroll was released when the scroll began.
                        if (scrolled)
                        {
                            break;
                        }

                        Fill(raw.X, raw.Y, 0, 0, pressed);
                        Send(pressed, static (t, e) => t.OnPointerUp(e));
                        if (!pressed.IsDestroyed && pressed.IsShownInHierarchy && IsUnder(HitTest(raw.X, raw.Y), pressed))
                        {
                            Send(pressed, static (t, e) => t.OnPointerClick(e));
                        }
                    }

                    break;
                case RawKind.Wheel:
                    Wheel(raw.X);
                    break;
                case RawKind.PointerLeave:
                    _pointerInside = false;
                    break;
            }
        }

        while (_drops.TryDequeue(out var drop))
        {
            Move(drop.X, drop.Y);
            if (!Drop(HitTest(drop.X, drop.Y), drop.Paths))
            {
                DropMissed?.Invoke(drop.Paths);
            }
        }

        UpdateHover();
    }

    /// <summary>
    /// What is under the pointer is found again every frame, not only when it moves: a list that
    /// scrolls, a screen that opens or a button that appears changes it under a still pointer.
    /// </summary>
    private void UpdateHover()
    {
        var now = _pointerInside ? HitTest(_lastX, _lastY) : null;
        if (now != null && (now.IsDestroyed || !now.IsShownInHierarchy))
        {
            now = null;
        }

        if (now != _hovered)
        {
            var was = _hovered;
            _hovered = now;
            if (was != null && !was.IsDestroyed)
            {
                Send(was, static (t, _) => t.OnPointerExit());
            }

            if (now != null)
            {
                Send(now, static (t, _) => t.OnPointerEnter());
            }
        }

        Cursor = now != null && ShowsHand(now) ? PointerCursor.Hand : PointerCursor.Arrow;
    }

    private static bool ShowsHand(SceneObject node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IPointerTarget { ShowsHand: true } && !components[i].IsDestroyed && components[i] is not Behaviour { Enabled: false })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Gives the files to the first drop target on <paramref name="node"/> or the objects around it.</summary>
    private static bool Drop(SceneObject? node, string[] paths)
    {
        for (; node != null; node = node.Parent)
        {
            foreach (var component in node.Components)
            {
                if (component is IFileDropTarget target && !component.IsDestroyed && component is not Behaviour { Enabled: false })
                {
                    try
                    {
                        target.OnFilesDropped(paths);
                    }
                    catch (Exception e)
                    {
                        Log.Error(node.Path + " failed taking dropped files: " + e);
                    }

                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The wheel turns the control under the pointer, or the nearest one around it, that takes the wheel.</summary>
    private void Wheel(float amount)
    {
        for (var node = HitTest(_lastX, _lastY); node != null; node = node.Parent)
        {
            foreach (var component in node.Components)
            {
                if (component is IPointerTarget { TakesWheel: true } target && !component.IsDestroyed)
                {
                    try
                    {
                        target.OnWheel(amount);
                    }
                    catch (Exception e)
                    {
                        Log.Error(node.Path + " failed handling the wheel: " + e);
                    }

                    return;
                }
            }
        }
    }

    private void Move(float x, float y)
    {
        _pointerInside = true;
        var dx = x - _lastX;
        var dy = y - _lastY;
        _lastX = x;
        _lastY = y;
        if (_pressed == null || (dx == 0 && dy == 0))
        {
            return;
        }

        if (_scrolling != null)
        {
            Fill(x, y, dx, dy, _pressed);
            Send(_scrolling, static (t, e) => t.OnDrag(e));
            return;
        }

        // A drag goes to the slider or scroll view nearest the pressed object; a slider seeks as the
        // pointer moves, a scroll view waits until the press is clearly not a tap.
        var target = DragTarget(_pressed);
        if (target == null)
        {
            return;
        }

        if (target.GetComponent<Slider>() is { Interactable: true })
        {
            Fill(x, y, dx, dy, _pressed);
            Send(target, static (t, e) => t.OnDrag(e));
            return;
        }

        var fromX = x - _pressX;
        var fromY = y - _pressY;
        if (fromX * fromX + fromY * fromY <= DragThreshold * DragThreshold)
        {
            return;
        }

        // The press is a scroll from now on: the pressed button lets go so it neither looks pressed
        // nor clicks on release, and the content catches up with all the movement since the press.
        _scrolling = target;
        Fill(x, y, 0, 0, _pressed);
        Send(_pressed, static (t, e) => t.OnPointerUp(e));
        Fill(x, y, fromX, fromY, _pressed);
        Send(target, static (t, e) => t.OnDrag(e));
    }

    private static SceneObject? DragTarget(SceneObject pressed)
    {
        for (SceneObject? node = pressed; node != null; node = node.Parent)
        {
            if (node.GetComponent<Slider>() is { Interactable: true } || node.GetComponent<ScrollView>() != null)
            {
                return node;
            }
        }

        return null;
    }

    private static bool IsUnder(SceneObject? node, SceneObject ancestor)
    {
        for (; node != null; node = node.Parent)
        {
            if (node == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private void Fill(float x, float y, float dx, float dy, SceneObject pressed)
    {
        _event.X = x;
        _event.Y = y;
        _event.DeltaX = dx;
        _event.DeltaY = dy;
        _event.PressedObject = pressed;
    }

    private void Send(SceneObject node, Action<IPointerTarget, PointerEvent> call)
    {
        _targets.Clear();
        foreach (var component in node.Components)
        {
            if (component is IPointerTarget target && !component.IsDestroyed)
            {
                _targets.Add(target);
            }
        }

        foreach (var target in _targets)
        {
            try
            {
                call(target, _event);
            }
            catch (Exception e)
            {
                Log.Error(node.Path + " failed handling the pointer: " + e);
            }
        }
    }

    private void HitLiftedBelow(int layer, float x, float y, ref SceneObject? hit)
    {
        while (_lifted.TakeBelow(layer, out var lifted))
        {
            HitTest(lifted.Node, x, y, lifted.OriginX, lifted.OriginY, lifted.Clip, lifted.Transform, lifted.Node.Layer, null, ref hit);
        }
    }

    // Objects are hit where Layout draws them: the transform scales them as it scales their drawing,
    // and an object above its root's layer is hit in that layer's turn.
    private static void HitTest(SceneObject node, float x, float y, float originX, float originY, RectF clip, CanvasTransform transform, int layer, LiftedNodes? lifted, ref SceneObject? hit)
    {
        if (!node.IsShown || node.IsDestroyed)
        {
            return;
        }

        // Index loops: the hit test runs every frame for the hover, and an enumerator would be garbage.
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup group && (!group.BlocksPointer || !group.Interactable || group.Alpha <= 0f))
            {
                return;
            }
        }

        var rect = node.Rect.Offset(originX, originY);
        transform = transform.ForNode(node, rect);
        var drawn = transform.Map(rect);
        var inside = drawn.Contains(x, y) && clip.Contains(x, y);
        if (inside)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IPointerTarget target && target.BlocksPointer && components[i] is not Behaviour { Enabled: false })
                {
                    hit = node;
                    break;
                }
            }
        }

        if (node.GetComponent<IClipper>() != null)
        {
            var left = Math.Max(clip.X, drawn.X);
            var top = Math.Max(clip.Y, drawn.Y);
            var right = Math.Min(clip.Right, drawn.Right);
            var bottom = Math.Min(clip.Bottom, drawn.Bottom);
            clip = new RectF(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
        }

        if (!transform.ForChildren(node, rect, out var childTransform))
        {
            return;
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (lifted != null && child.Layer > layer)
            {
                // Drawn unclipped in its layer's turn, so hit so too.
                lifted.Add(new LiftedNode(child, 1f, rect.X, rect.Y, new RectF(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2), childTransform));
                continue;
            }

            HitTest(child, x, y, rect.X, rect.Y, clip, childTransform, layer, lifted, ref hit);
        }
    }
}
