/*
 * Checks the lifetime rules of four singleton base classes: which instance wins, what happens
 * after destruction, and when set-up code runs and logs. Singleton and ManagerSingleton take their
 * instance from components that the tests or a scene create, Scripton builds its own scene object
 * on first access, and ScriptableSingleton loads a settings asset. Their instances live in static
 * fields, so the constructor clears them before each test. The small nested types at the end give
 * each base class a concrete subclass and count its set-ups.
 */
using Orvo;
using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Orvo;

public sealed class SingletonTests : IDisposable
{
    private readonly TestWorld _scope = new(appResources: false);

    /// <summary>
    /// Static fields outlive the test instance, so without this reset a test would see objects from
    /// the world of an earlier one. The _scope field is initialized before this body runs, so a new
    /// world already exists here. A new singleton type used in this class needs its own line here.
    /// </summary>
    public SingletonTests()
    {
        SceneSingleton.instance = null;
        Manager.instance = null;
        Manager.SetUps = 0;
        SelfMade._instance = null;
        TestAsset.ResetForTests();
        OtherAsset.ResetForTests();
    }

    public void Dispose() => _scope.Dispose();

    private World World => _scope.World;

    [Fact]
    public void SingletonTheLastCreatedWinsAndADestroyedOneIsLeftInPlace()
    {
        var first = AddWith<SceneSingleton>("first");
        var second = AddWith<SceneSingleton>("second");
        Assert.Same(second, SceneSingleton.instance);
        Assert.NotSame(first, SceneSingleton.instance);
        Assert.False(second.Owner.SurvivesSceneLoads);

        World.Destroy(second.Owner);
        // Destroying the object doesn't clear the static field. The reference is still non-null,
        // so only Component.IsMissing tells that it is dead.
        Assert.Same(second, SceneSingleton.instance);
        Assert.True(Component.IsMissing(SceneSingleton.instance));
    }

    [Fact]
    public void ManagerSingletonSurvivesAndItsCopyInTheReloadedSceneDestroysItself()
    {
        // The lambda runs on each load, so the second LoadScene creates a second Manager while the
        // first one is still alive.
        SceneRegistry.Register(new SceneDefinition("ManagerScene", scene => scene.Root("Audio").AddComponent<Manager>()));

        Assert.True(World.LoadScene("ManagerScene"));
        var first = Manager.instance;
        Assert.NotNull(first);
        Assert.True(first.Owner.SurvivesSceneLoads);

        Assert.True(World.LoadScene("ManagerScene"));
        Assert.Same(first, Manager.instance);
        Assert.False(first.IsDestroyed);
        Assert.Contains(first.Owner, World.Roots);
        // The survivor is the only root with this name, which shows that the duplicate's whole
        // object went away and not just its component.
        Assert.Single(World.Roots, root => root.Name == "Audio");

        // The set-up of an override runs on the duplicate too, before it goes.
        Assert.Equal(2, Manager.SetUps);
        Assert.Empty(_scope.Lines(LogLevel.Info));
    }

    /// <summary>
    /// The counterpart of the duplicate case: a newcomer destroys itself only while the earlier
    /// manager is alive. Once that one is destroyed, the next takes over the instance.
    /// </summary>
    [Fact]
    public void ManagerSingletonDestroyedIsReplacedByTheNextOneCreated()
    {
        var first = AddWith<Manager>("one");
        World.Destroy(first.Owner);
        var second = AddWith<Manager>("two");
        Assert.Same(second, Manager.instance);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void ScriptonCreatesItsOwnObjectOnceAndAgainAfterItIsDestroyed()
    {
        // Nothing was added to the world beforehand; reading the property creates the object,
        // names it after the type and puts it among the roots. After a destroy the next read
        // builds a new one instead of returning the dead reference.
        var first = SelfMade.instance;
        Assert.Same(first, SelfMade.instance);
        Assert.Equal("----------SelfMade----------", first.Owner.Name);
        Assert.True(first.Owner.SurvivesSceneLoads);
        Assert.Contains(first.Owner, World.Roots);
        Assert.True(first.Created);

        World.Destroy(first.Owner);
        var second = SelfMade.instance;
        Assert.NotSame(first, second);
        Assert.Equal("----------SelfMade----------", second.Owner.Name);
    }

    [Fact]
    public void ScriptonInitLogsOneBlueLineHoweverOftenItIsCalled()
    {
        SelfMade.Init();
        SelfMade.Init();
        SelfMade.Init();
        Assert.Equal(new[] { "<color=#0000ffff>----------SelfMade---------- Initialized.</color>" }, _scope.Lines(LogLevel.Info));
    }

    /// <summary>
    /// The line belongs to the Init call that creates the object. Here the plain read has created
    /// it already, so Init finds it and stays silent.
    /// </summary>
    [Fact]
    public void ScriptonInitAfterAFirstAccessLogsNothing()
    {
        _ = SelfMade.instance;
        SelfMade.Init();
        Assert.Empty(_scope.Lines(LogLevel.Info));
    }

    [Fact]
    public void ScriptableSingletonReadingTheInstanceRunsNoSetUp()
    {
        // Reading the instance only loads the asset. OnInitialized waits for Init, so code that
        // relies on the set-up must call Init first.
        var asset = TestAsset.instance;
        Assert.Same(asset, TestAsset.instance);
        Assert.Equal(0, asset.SetUps);
        Assert.False(TestAsset.IsInitialized);

        // No set-up line; the asset has no settings file, which is said as a warning.
        Assert.DoesNotContain(Log.Captured, e => e.Level != LogLevel.Warning);
    }

    [Fact]
    public void ScriptableSingletonInitRunsTheSetUpOnceAfterTheBaseLine()
    {
        TestAsset.Init();
        TestAsset.Init();
        Assert.True(TestAsset.IsInitialized);
        Assert.Equal(1, TestAsset.instance.SetUps);
        // The order matters: the base class line comes first and the subclass line second. The
        // repeated Init adds neither.
        Assert.Equal(new[] { "<color=#0000ffff>----------TestAsset---------- Initialized</color>", "TestAsset set up" }, _scope.Lines(LogLevel.Info));
    }

    [Fact]
    public void ScriptableSingletonStaticsArePerClosedType()
    {
        // In C# each closed generic type has its own statics, so initializing TestAsset leaves the
        // flag and the resource name of OtherAsset alone.
        TestAsset.Init();
        Assert.True(TestAsset.IsInitialized);
        Assert.False(OtherAsset.IsInitialized);
        Assert.Equal("TestAsset", TestAsset.resourceName);
        Assert.Equal("OtherAsset", OtherAsset.resourceName);
        Assert.Equal("----------OtherAsset----------", OtherAsset.instance.Nickname);
    }

    [Fact]
    public void ScriptableSingletonLoadsItsAssetByClassName()
    {
        _scope.Ship("TestAsset", "{\"level\":4}");
        Assert.Equal(4, TestAsset.instance.level);
    }

    /// <summary>
    /// The component is attached before its owner enters the world. Consecutive calls create their
    /// components in call order, which the "last created wins" test depends on.
    /// </summary>
    private T AddWith<T>(string name)
        where T : Behaviour, new()
    {
        var owner = new SceneObject(name);
        var component = owner.AddComponent<T>();
        World.Add(owner);
        return component;
    }

    public sealed class SceneSingleton : Singleton<SceneSingleton>
    {
    }

    public sealed class Manager : ManagerSingleton<Manager>
    {
        public static int SetUps;

        protected override void OnCreate()
        {
            base.OnCreate();
            // This line is reached for a duplicate as well, because base.OnCreate returns normally
            // after deciding to destroy it. That is how two scene loads give a count of 2.
            SetUps++;
        }
    }

    public sealed class SelfMade : Scripton<SelfMade>
    {
        public bool Created;

        /// <summary>
        /// Doesn't call base.OnCreate, and yet the tests expect the object's name and its survival
        /// of scene loads. Neither may therefore depend on an override calling the base method.
        /// </summary>
        protected override void OnCreate() => Created = true;
    }

    public sealed class TestAsset : ScriptableSingleton<TestAsset>
    {
        public int level = 1;

        /// <summary>
        /// An instance field, unlike the static counter in Manager, so it starts from zero with
        /// each newly loaded asset.
        /// </summary>
        public int SetUps;

        public override void OnInitialized()
        {
            base.OnInitialized();
            SetUps++;
            Log.Info("TestAsset set up");
        }
    }

    public sealed class OtherAsset : ScriptableSingleton<OtherAsset>
    {
    }
}
