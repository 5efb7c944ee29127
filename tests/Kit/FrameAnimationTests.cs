using Orvo;
using Platform;
using Xunit;

namespace Posebox.Tests.Kit;

public sealed class FrameAnimationTests : IDisposable
{
    // A period of 1/8 s and frames of 1/8 s are exact in binary: one step per frame, no rounding.
    private const int Rate = 8;
    private const float Period = 0.125f;

    private readonly KitWorld _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>Logs each frame it shows by name, and each completion as "!" before it.</summary>
    public sealed class Recording : SimpleAnimation
    {
        private bool _completed;

        public List<string> Log { get; } = new();

        public int Index => currentFrame;

        public string Shown => string.Join(" ", Log);

        public void MarkCompletions() => OnComplete(() => _completed = true);

        protected override void OnFrameChange()
        {
            Log.Add((_completed ? "!" : "") + Frames[currentFrame].Name);
            _completed = false;
        }
    }

    [Theory]
    [InlineData("ABCD", false, false, "B C !D")]
    [InlineData("ABCD", true, false, "B C !D !A B C !D !A B")]
    [InlineData("ABCD", false, true, "C B !A")]
    [InlineData("ABCD", true, true, "C B !A !D C B !A !D C")]
    [InlineData("A", false, false, "!A")]
    [InlineData("A", true, false, "!A !A !A !A !A !A !A !A !A")]
    [InlineData("A", true, true, "!A !A !A !A !A !A !A !A !A")]
    [InlineData("AB", true, false, "!B !A !B !A !B !A !B !A !B")]
    public void FramesRunInTheirOrder(string frames, bool loop, bool reverse, string expected)
    {
        var animation = Add(frames, loop, reverse);
        _kit.Frames(9, Period);
        Assert.Equal(expected, animation.Shown);
    }

    [Fact]
    public void TheFirstFrameDrawnIsTheOneAfterTheStartAPeriodAfterShowing()
    {
        var animation = Add("ABCD");
        Assert.Empty(animation.Log);
        Assert.Equal(0, animation.Index);

        _kit.Frames(1, Period / 2);
        Assert.Empty(animation.Log);
        _kit.Frames(1, Period / 2);
        Assert.Equal("B", animation.Shown);
    }

    [Fact]
    public void AtMostOneStepTakesPlacePerFrameAndLateFramesAreNotCaughtUp()
    {
        // At 10 frames per second with frames of 1/32 s, a step is due at 0.1 s and taken at 0.125 s;
        // the next is due a full period after that, at 0.225 s, and taken at 0.25 s.
        var animation = Add("ABCDEFGH", loop: true);
        animation.frameRate = 10;
        var stepFrames = new List<int>();
        for (var frame = 1; frame <= 12; frame++)
        {
            var before = animation.Log.Count;
            _kit.Frames(1, 1f / 32);
            if (animation.Log.Count > before)
            {
                stepFrames.Add(frame);
            }
        }

        Assert.Equal([4, 8, 12], stepFrames);

        // One long frame takes one step, not the several it spans.
        _kit.Frames(1, 1f);
        Assert.Equal(4, animation.Log.Count);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(4f)]
    public void TheTimeScaleDoesNotChangeTheSpeed(float scale)
    {
        Time.Scale = scale;
        var animation = Add("ABCD", loop: true);
        _kit.Frames(5, Period);
        Assert.Equal("B C !D !A B", animation.Shown);
    }

    [Fact]
    public void AFrameRateOfZeroNeverSteps()
    {
        var animation = Add("ABCD", loop: true);
        animation.frameRate = 0;
        _kit.Frames(20, 1f / 3);
        Assert.Empty(animation.Log);
    }

    [Fact]
    public void WithoutPlayOnEnableNothingRunsUntilPlay()
    {
        var animation = Add("ABCD", playOnEnable: false);
        _kit.Frames(4, Period);
        Assert.Empty(animation.Log);

        animation.Play();
        _kit.Frames(1, Period);
        Assert.Equal("B", animation.Shown);
    }

    [Fact]
    public void PlayAfterACompletionWrapsToTheFirstFrameAndStopsThere()
    {
        var animation = Add("ABCD");
        _kit.Frames(4, Period);
        Assert.Equal("B C !D", animation.Shown);

        animation.Play();
        _kit.Frames(3, Period);
        Assert.Equal("B C !D !A", animation.Shown);
    }

    [Fact]
    public void PauseKeepsTheFrameAndPlayGoesOnFromIt()
    {
        var animation = Add("ABCD", loop: true);
        _kit.Frames(2, Period);
        animation.Pause();
        _kit.Frames(3, Period);
        Assert.Equal("B C", animation.Shown);
        Assert.Equal(2, animation.Index);

        animation.Play();
        _kit.Frames(1, Period);
        Assert.Equal("B C !D", animation.Shown);
    }

    [Theory]
    [InlineData(false, "B C B", 0)]
    [InlineData(true, "C B C", 3)]
    public void RestartRunsTheRestartCallbackOnceAndStartsOverFromTheStart(bool reverse, string expected, int startIndex)
    {
        var animation = Add("ABCD", loop: true, reverse: reverse);
        var restarts = 0;
        var completions = 0;
        animation.OnRestart(() => restarts++);
        animation.OnComplete(() => completions++);
        _kit.Frames(2, Period);
        animation.Pause();

        animation.Restart();
        Assert.Equal(1, restarts);
        Assert.Equal(startIndex, animation.Index);
        _kit.Frames(1, Period);
        Assert.Equal(expected, animation.Shown);
        Assert.Equal(1, restarts);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void StopResetsTheCounterWithoutCallbacks()
    {
        var animation = Add("ABCD", loop: true);
        var calls = 0;
        animation.OnRestart(() => calls++);
        animation.OnComplete(() => calls++);
        _kit.Frames(2, Period);

        animation.Stop();
        Assert.Equal(0, animation.Index);
        _kit.Frames(3, Period);
        Assert.Equal("B C", animation.Shown);

        animation.Play();
        _kit.Frames(1, Period);
        Assert.Equal("B C B", animation.Shown);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void OnCompleteReplacesTheEarlierCallback()
    {
        var animation = Add("AB", loop: true);
        var first = 0;
        var second = 0;
        animation.OnComplete(() => first++);
        _kit.Frames(1, Period);
        animation.OnComplete(() => second++);
        _kit.Frames(2, Period);
        Assert.Equal((1, 2), (first, second));
    }

    [Fact]
    public void ShowingAgainResetsTheCounterAndTheClock()
    {
        var animation = Add("ABCD", loop: true);
        _kit.Frames(2, Period);
        animation.Owner.Hide();
        _kit.Frames(3, Period);
        Assert.Equal("B C", animation.Shown);

        animation.Owner.Show();
        Assert.Equal(0, animation.Index);
        _kit.Frames(1, Period / 2);
        Assert.Equal("B C", animation.Shown);
        _kit.Frames(1, Period / 2);
        Assert.Equal("B C B", animation.Shown);
    }

    [Fact]
    public void AnEmptyListFailsWhenAFrameIsShownAndReverseFailsNoEarlier()
    {
        _kit.ExpectError("failed in its Frame hook: System.ArgumentOutOfRangeException");
        var animation = Add("", reverse: true);
        Assert.Equal(-1, animation.Index);
        _kit.Frames(1, Period);
        Assert.Contains(_kit.Errors, e => e.Contains(nameof(ArgumentOutOfRangeException), StringComparison.Ordinal));
    }

    public static TheoryData<string> Displays => new() { "image", "sprite", "mesh" };

    [Theory]
    [MemberData(nameof(Displays))]
    public void EachKindPutsTheFrameOnItsDisplay(string display)
    {
        var root = new SceneObject("Flip");
        var shared = new Material("Shared");
        SimpleAnimation animation;
        Func<Sprite?> shown;
        switch (display)
        {
            case "image":
                var image = root.AddComponent<Image>();
                animation = root.AddComponent<ImageAnimation>();
                shown = () => image.Sprite;
                break;
            case "sprite":
                var sprite = root.AddComponent<SpriteRenderer>();
                animation = root.AddComponent<SpriteAnimation>();
                shown = () => sprite.Sprite;
                break;
            default:
                var mesh = root.AddComponent<MeshRenderer>();
                mesh.SharedMaterial = shared;
                animation = root.AddComponent<MeshAnimation>();
                shown = () => mesh.SharedMaterial!.MainTexture?.Picture;
                break;
        }

        Configure(animation, "ABC", loop: true, reverse: false);
        _kit.World.Add(root);
        Assert.Null(shown());

        _kit.Frames(1, Period);
        Assert.Equal("B", shown()?.Name);
        _kit.Frames(1, Period);
        Assert.Equal("C", shown()?.Name);
        _kit.Frames(1, Period);
        Assert.Equal("A", shown()?.Name);
        Assert.Null(shared.MainTexture);
    }

    [Fact]
    public void MeshAnimationWritesTheTextureIntoItsRenderersOwnMaterial()
    {
        var root = new SceneObject("Flip");
        var shared = new Material("Shared");
        var mesh = root.AddComponent<MeshRenderer>();
        mesh.SharedMaterial = shared;
        var animation = root.AddComponent<MeshAnimation>();
        Configure(animation, "ABC", loop: true, reverse: false);
        _kit.World.Add(root);

        _kit.Frames(1, Period);
        Assert.Same(animation.meshRenderer, mesh);
        Assert.NotSame(shared, mesh.SharedMaterial);
        Assert.Same(animation.Frames[1].Texture, mesh.Material.MainTexture);
    }

    /// <summary>A mesh flip-book made to show a frame while its object is still being built.</summary>
    public sealed class EditedMeshAnimation : MeshAnimation
    {
        public void ShowNow() => OnFrameChange();
    }

    [Fact]
    public void MeshAnimationChangesNothingWhileItsSceneIsBeingBuilt()
    {
        var root = new SceneObject("Flip");
        var shared = new Material("Shared");
        var mesh = root.AddComponent<MeshRenderer>();
        mesh.SharedMaterial = shared;
        var animation = root.AddComponent<EditedMeshAnimation>();
        Configure(animation, "ABC", loop: false, reverse: false);

        animation.ShowNow();
        Assert.Same(shared, mesh.SharedMaterial);
        Assert.Null(shared.MainTexture);

        _kit.World.Add(root);
        animation.ShowNow();
        Assert.Same(animation.Frames[0].Texture, mesh.SharedMaterial!.MainTexture);
        Assert.Null(shared.MainTexture);
    }

    [Fact]
    public void AMissingDisplayFailsWhenAFrameIsShown()
    {
        _kit.ExpectError("has no SpriteRenderer");
        var root = new SceneObject("Flip");
        var animation = root.AddComponent<SpriteAnimation>();
        Configure(animation, "AB", loop: false, reverse: false);
        _kit.World.Add(root);
        Assert.Empty(_kit.Errors);

        _kit.Frames(1, Period);
        Assert.Contains(_kit.Errors, e => e.Contains("has no SpriteRenderer", StringComparison.Ordinal));
    }

    private Recording Add(string frames, bool loop = false, bool reverse = false, bool playOnEnable = true)
    {
        var root = new SceneObject("Flip");
        var animation = root.AddComponent<Recording>();
        animation.MarkCompletions();
        Configure(animation, frames, loop, reverse);
        animation.playOnEnable = playOnEnable;
        _kit.World.Add(root);
        return animation;
    }

    private static void Configure(SimpleAnimation animation, string frames, bool loop, bool reverse)
    {
        animation.frameRate = Rate;
        animation.Loop = loop;
        animation.Reverse = reverse;
        foreach (var name in frames)
        {
            animation.Frames.Add(new Sprite(name.ToString(), "/frames/" + name + ".png", 8, 8));
        }
    }
}
