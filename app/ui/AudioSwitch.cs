using Orvo;
using Platform;

namespace Posebox.UI;

/// <summary>
/// A round switch for the sound or the music: a tap turns the stored switch over, the icon shows it
/// crossed out while off. When it starts it applies the stored switch, so a switch turned off in an
/// earlier run is off again before anything plays.
/// </summary>
public sealed class AudioSwitch : Behaviour, IDrawable
{
    private Action<bool>? _changed;

    public bool ForMusic { get; set; }

    public bool IsOn => ForMusic ? Audio.Data.instance.enableMusic : Audio.Data.instance.enableSound;

    public Color OnColor { get; set; } = Color.White;

    public Color OffColor { get; set; } = new(1, 1, 1, 0.45f);

    protected override void OnCreate()
    {
        var button = GetComponent<Platform.Button>() ?? throw new InvalidOperationException(Owner.Path + " needs a button");
        button.Clicked.AddListener(Toggle);
        _changed = _ => Refresh();
    }

    protected override void OnShown()
    {
        if (ForMusic)
        {
            Audio.onMusicStateChanged += _changed!;
        }
        else
        {
            Audio.onSoundStateChanged += _changed!;
        }

        Refresh();
    }

    protected override void OnHidden()
    {
        if (ForMusic)
        {
            Audio.onMusicStateChanged -= _changed!;
        }
        else
        {
            Audio.onSoundStateChanged -= _changed!;
        }
    }

    protected override void OnFirstFrame()
    {
        if (ForMusic)
        {
            Audio.instance.LoadMusicState();
        }
        else
        {
            Audio.instance.LoadSoundState();
        }

        Refresh();
    }

    private void Toggle()
    {
        if (ForMusic)
        {
            Audio.instance.ToggleMusic();
        }
        else
        {
            Audio.instance.ToggleSound();
        }
    }

    private void Refresh()
    {
        if (GetComponent<Image>() is { } image)
        {
            image.Fill = IsOn ? OnColor : OffColor;
        }
    }

    /// <summary>The cross over the icon while the switch is off.</summary>
    public void Draw(DrawList list, RectF bounds)
    {
        if (!IsOn)
        {
            var inset = bounds.Width * 0.22f;
            list.Line(bounds.X + inset, bounds.Bottom - inset, bounds.Right - inset, bounds.Y + inset, bounds.Width * 0.07f, Theme.Backdrop);
        }
    }
}
