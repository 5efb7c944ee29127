using System.Collections;
using System.Globalization;
using Orvo;
using Platform;

/// <summary>
/// The character test screen: the current character on its own background; the direction buttons,
/// the arrow keys or W, A, S, D make it pose and speak, and releasing lets it fall back to idle.
/// </summary>
public class TestCharacterState : UIState
{
    private const string Direct = "direct";

    public List<SceneObject> listChar = new();
    public Image imgBg = null!;
    public IntParameter charater = null!;
    public Animator charAnimator = null!;
    public Routine? cancelAnimation;

    /// <summary>The app's keys, which say when a key must do nothing (a message or an advert covers the app).</summary>
    public Posebox.UI.KeyShortcuts? shortcuts;

    protected override void OnStateAwake()
    {
        base.OnStateAwake();
        Signals.Get<OnChangeCharSignals>().AddListener(ChangeChar);
    }

    // Leaving keeps the figure switched on: it lives under the screen's root, so it fades out with
    // the screen and is not drawn once the root is switched off.
    protected override void OnStateBegin()
    {
        base.OnStateBegin();
        var c = charater.Value;
        listChar[c].Show();
        charAnimator = listChar[c].GetComponent<Animator>()!;
        imgBg.Sprite = Sprites.Load("Background/" + c.ToString(CultureInfo.InvariantCulture));
        MusicPlayerState.instance!.charAnimator = charAnimator;
        MusicPlayerState.instance.OnStartTestCharState();
    }

    /// <summary>The keys of each direction, 1 left to 4 right: a letter and an arrow.</summary>
    private static readonly (Key Letter, Key Arrow)[] Keys = [(Key.A, Key.Left), (Key.S, Key.Down), (Key.W, Key.Up), (Key.D, Key.Right)];

    /// <summary>
    /// All eight tests every frame, presses first, each on its own: several can act in one frame.
    /// With Ctrl held the left and right arrows seek the song (the app's keys), so here they count for nothing;
    /// and no key poses while the app's keys are held back. A release always lets the figure go.
    /// </summary>
    protected override void OnStateUpdate()
    {
        var input = Owner.World!.Input;
        var held = shortcuts?.HoldsKeysBack == true;
        for (var i = 0; i < Keys.Length && !held; i++)
        {
            if (input.WentDown(Keys[i].Letter) || (IsOurs(input, Keys[i].Arrow) && input.WentDown(Keys[i].Arrow)))
            {
                OnBtnClick(i + 1);
            }
        }

        for (var i = 0; i < Keys.Length; i++)
        {
            if (input.WentUp(Keys[i].Letter) || (IsOurs(input, Keys[i].Arrow) && input.WentUp(Keys[i].Arrow)))
            {
                OnBtnCancel();
            }
        }
    }

    private static bool IsOurs(Input input, Key arrow) => !(input.WithControl(arrow) && (arrow is Key.Left or Key.Right));

    public void OnBtnClick(int direct)
    {
        charAnimator.SetInteger(Direct, direct);
        if (cancelAnimation != null)
        {
            StopRoutine(cancelAnimation);
            cancelAnimation = null;
        }

        var c = charater.Value;
        if (c != 3)
        {
            Audio.Play((AudioList)(4 * c + (direct - 1)), 1);
        }
        else
        {
            // Character 3 sings with the voices of characters 2 and 1.
            Audio.Play((AudioList)(4 * 2 + (direct - 1)), 1);
            Audio.Play((AudioList)(4 * 1 + (direct - 1)), 1);
        }
    }

    public void OnBtnCancel()
    {
        cancelAnimation = StartRoutine(CancelAnimation());
    }

    public void ChangeChar(int newIndex, bool changePos)
    {
        // A destroyed screen keeps its subscription (they are never removed) but no longer answers.
        if (IsDestroyed)
        {
            return;
        }

        listChar[charater.Value].Hide();
        charater.Value = newIndex;
        listChar[newIndex].Show();
        charAnimator = listChar[newIndex].GetComponent<Animator>()!;
        imgBg.Sprite = Sprites.Load("Background/" + newIndex.ToString(CultureInfo.InvariantCulture));
        MusicPlayerState.instance!.charAnimator = charAnimator;
    }

    private IEnumerator CancelAnimation()
    {
        yield return new WaitSeconds(0.4f);
        charAnimator.SetInteger(Direct, 0);
    }
}
