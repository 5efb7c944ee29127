namespace Platform;

/// <summary>Where the pointer is, in canvas units, when a control is pressed, released, clicked or dragged.</summary>
public sealed class PointerEvent
{
    public float X { get; set; }

    public float Y { get; set; }

    public float DeltaX { get; set; }

    public float DeltaY { get; set; }

    /// <summary>The object the pointer went down on.</summary>
    public SceneObject? PressedObject { get; set; }
}

/// <summary>
/// A component that takes pointer events. Input sends them to every such component on the topmost
/// object under the pointer that has one.
/// </summary>
public interface IPointerTarget
{
    /// <summary>Whether the component takes the pointer now (a disabled button still blocks what is under it).</summary>
    bool BlocksPointer => true;

    void OnPointerDown(PointerEvent e)
    {
    }

    void OnPointerUp(PointerEvent e)
    {
    }

    void OnPointerClick(PointerEvent e)
    {
    }

    void OnDrag(PointerEvent e)
    {
    }

    /// <summary>Whether a click on the component acts now, so the pointer over it is a hand.</summary>
    bool ShowsHand => false;

    /// <summary>The pointer came over the object (it is the topmost one under the pointer that takes it).</summary>
    void OnPointerEnter()
    {
    }

    /// <summary>The pointer left the object, or something else now lies over it.</summary>
    void OnPointerExit()
    {
    }

    /// <summary>Whether wheel turns over the component (or over what it holds) go to it.</summary>
    bool TakesWheel => false;

    /// <summary>Wheel turns; positive is away from the user (scroll up).</summary>
    void OnWheel(float amount)
    {
    }
}
