namespace Platform;

/// <summary>
/// How a control shows what the pointer does to it, on the image it styles: over it, the fill
/// lightens and a ring stands around it; pressed, the fill darkens inside the ring; disabled, it
/// dims. The three read apart at a glance, on a light fill or a dark one.
/// </summary>
public static class ControlLook
{
    /// <summary>How far the fill goes towards white under the pointer.</summary>
    public const float HoverLift = 0.22f;

    /// <summary>The ring's width, in canvas units, outside the control's edge.</summary>
    public const float RingWidth = 3f;

    public static readonly Color Ring = new(1f, 1f, 1f, 0.9f);

    public static readonly Color PressedTint = new(0.68f, 0.68f, 0.68f, 1f);

    public static readonly Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Styles <paramref name="image"/> for the state; a control that is not interactable shows neither hover nor press.</summary>
    public static void Apply(Image? image, bool interactable, bool hovered, bool pressed, Color pressedTint, Color disabledTint)
    {
        if (image == null)
        {
            return;
        }

        if (!interactable)
        {
            image.StateTint = disabledTint;
            image.StateLift = 0;
            image.StateRing = Color.Clear;
            return;
        }

        image.StateTint = pressed ? pressedTint : Color.White;
        image.StateLift = hovered && !pressed ? HoverLift : 0;
        image.StateRing = hovered || pressed ? Ring : Color.Clear;
    }
}
