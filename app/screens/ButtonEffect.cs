using Platform;

/// <summary>
/// A short pop on a tapped button: its first child grows to 1.2 showing <see cref="click"/>, then
/// shrinks back to 1 showing <see cref="normal"/>, a tenth of a second each. A tap during a pop
/// starts another one beside it.
/// </summary>
public class ButtonEffect : Behaviour, IPointerTarget
{
    public Sprite? normal;
    public Sprite? click;

    void IPointerTarget.OnPointerClick(PointerEvent e)
    {
        if (!IsLive)
        {
            return;
        }

        var child = Owner.Children[0];
        var image = child.GetComponent<Image>()
            ?? throw new InvalidOperationException(child.Path + " has no Image for the button's pop to change");

        new TweenSequence()
            .Append(new ScaleTween(child, 1.2f, 0.1f).OnUpdate(() => image.Sprite = click))
            .Append(new ScaleTween(child, 1f, 0.1f).OnUpdate(() => image.Sprite = normal))
            .Play(Owner.World ?? throw new InvalidOperationException(Owner.Path + " is not in a running world"));
    }
}
