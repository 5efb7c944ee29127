using System.Numerics;
using System.Reflection;
using Orvo;
using Platform;
using Xunit;

namespace Posebox.Tests.Kit;

public sealed class PoolTests : IDisposable
{
    private readonly KitWorld _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>The pooled objects' own component; <see cref="Keep"/> is what the tests' exclude reads.</summary>
    public sealed class Egg : Behaviour
    {
        public bool Keep;

        public int Number;
    }

    private PoolManager Manager => PoolManager.instance!;

    [Fact]
    public void TheManagerFillsThePoolsOnceWithHiddenCopiesUnderItself()
    {
        var template = Template("Egg");
        var manager = Start((PoolList.FloatingEgg, 3, template));

        // Copies start as roots; the manager takes them in once their hide is over.
        Assert.Equal(3, _kit.World.Roots.Count(root => root.Name == "Egg"));
        Assert.Empty(manager.Owner.Children);

        _kit.Frames(1);
        var copies = manager.Owner.Children;
        Assert.Equal(3, copies.Count);
        Assert.All(copies, copy =>
        {
            Assert.Equal("Egg", copy.Name);
            Assert.False(copy.IsShown);
            Assert.True(copy.SurvivesSceneLoads);
            Assert.NotNull(copy.GetComponent<PoolEvent>());
            Assert.NotNull(copy.GetComponent<Egg>());
        });
        Assert.Null(template.GetComponent<PoolEvent>());
        Assert.Empty(manager.runningPools);
        Assert.DoesNotContain(_kit.World.Roots, root => root.Name == "Egg");

        var started = Assert.Single(Log.Captured, entry => entry.Text.Contains("Initialized", StringComparison.Ordinal));
        Assert.Equal("<color=#0000ffff>----------Pool---------- Initialized</color>", started.Text);
    }

    [Fact]
    public void CopiesOfAHiddenTemplateAreNeverRegisteredAndStayWhereTheyWereMade()
    {
        var template = Template("Egg");
        template.Hide();
        var manager = Start((PoolList.FloatingEgg, 2, template));
        _kit.Frames(2);

        Assert.Empty(manager.Owner.Children);
        Assert.Equal(2, _kit.World.Roots.Count(root => root.Name == "Egg"));
        Assert.Empty(manager.runningPools);
    }

    [Fact]
    public void AShownObjectIsListedAndWhenHiddenGoesBackUnderTheManagerWithItsLocalValues()
    {
        Start((PoolList.FloatingEgg, 1, Template("Egg")));
        _kit.Frames(1);

        var egg = Pool.GetPool<Egg>(PoolList.FloatingEgg)!;
        Assert.Equal([egg.GetComponent<PoolEvent>()!], Manager.runningPools);

        var stage = new SceneObject("Stage");
        stage.Transform.LocalPosition = new Vector3(300, 400, 0);
        stage.Transform.LocalScale = new Vector3(2, 2, 1);
        _kit.World.Add(stage);
        egg.Owner.SetParent(stage);
        egg.Owner.Transform.LocalPosition = new Vector3(5, 6, 0);

        egg.Owner.Hide();
        Assert.Empty(Manager.runningPools);
        Assert.Same(stage, egg.Owner.Parent);

        _kit.Frames(1);
        Assert.Same(Manager.Owner, egg.Owner.Parent);
        Assert.Equal(new Vector3(5, 6, 0), egg.Owner.Transform.LocalPosition);
        Assert.Equal(Vector3.One, egg.Owner.Transform.LocalScale);
    }

    [Fact]
    public void APoolWithEveryObjectShownGrowsByOne()
    {
        Start((PoolList.FloatingEgg, 3, Template("Egg")));
        _kit.Frames(1);
        var first = Enumerable.Range(0, 3).Select(_ => Pool.GetPool<Egg>(PoolList.FloatingEgg)!).ToList();
        Assert.Equal(3, first.Distinct().Count());

        var fourth = Pool.GetPool<Egg>(PoolList.FloatingEgg)!;
        Assert.DoesNotContain(fourth, first);
        Assert.True(fourth.Owner.IsShown);
        Assert.True(fourth.Owner.SurvivesSceneLoads);
        Assert.Equal(4, Manager.runningPools.Count);

        Pool.DisableAll();
        _kit.Frames(1);
        Assert.Equal(4, Manager.Owner.Children.Count);
    }

    [Fact]
    public void AnObjectSwitchedOnUnderAHiddenParentIsNotFree()
    {
        Start((PoolList.FloatingEgg, 1, Template("Egg")));
        _kit.Frames(1);
        var egg = Pool.GetPool<Egg>(PoolList.FloatingEgg)!;
        var stage = new SceneObject("Stage");
        _kit.World.Add(stage);
        egg.Owner.SetParent(stage);
        stage.Hide();
        Assert.False(egg.Owner.IsShownInHierarchy);

        Assert.NotSame(egg, Pool.GetPool<Egg>(PoolList.FloatingEgg));
    }

    [Fact]
    public void AnEmptyPoolGrowsOnDemand()
    {
        Start((PoolList.DragonBullet, 0, Template("Bullet")));
        _kit.Frames(1);
        Assert.Empty(Manager.Owner.Children);

        var bullet = Pool.GetPool<Egg>(PoolList.DragonBullet);
        Assert.NotNull(bullet);
        Assert.Equal("Bullet", bullet.Owner.Name);
    }

    [Fact]
    public void GetPoolLeftHiddenReturnsAFreeObjectThatStaysFree()
    {
        Start((PoolList.FloatingEgg, 2, Template("Egg")));
        _kit.Frames(1);

        var first = Pool.GetPool<Egg>(PoolList.FloatingEgg, active: false)!;
        Assert.False(first.Owner.IsShown);
        Assert.Same(first, Pool.GetPool<Egg>(PoolList.FloatingEgg, active: false));
        Assert.Empty(Manager.runningPools);
        Assert.Equal(2, Manager.Owner.Children.Count);
    }

    [Fact]
    public void GetPoolAtAPlaceShowsTheObjectThenSetsItsWorldPositionAndRotation()
    {
        Start((PoolList.FloatingEgg, 2, Template("Egg")));
        Manager.Owner.Transform.LocalPosition = new Vector3(50, 60, 0);
        Manager.Owner.Transform.LocalScale = new Vector3(2, 2, 2);
        _kit.Frames(1);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);

        var egg = Pool.GetPool<Egg>(PoolList.FloatingEgg, new Vector3(100, 200, 0), turn)!;
        AssertNear(new Vector3(100, 200, 0), egg.Owner.Transform.Position);
        AssertNear(turn, egg.Owner.Transform.Rotation);
        Assert.True(egg.Owner.IsShown);

        var placed = Pool.GetPool(PoolList.FloatingEgg, new Vector3(-10, 20, 0), Quaternion.Identity);
        Assert.NotSame(egg.Owner, placed.Owner);
        AssertNear(new Vector3(-10, 20, 0), placed.Position);
        Assert.True(placed.Owner.IsShown);
    }

    // Each letter is one object of the pool, in list order: h hidden, s shown, x shown and kept by exclude.
    [Theory]
    [InlineData("hss", 2, "hhs")]
    [InlineData("xs", 1, "xh")]
    [InlineData("sxs", 2, "hxh")]
    [InlineData("xxs", 1, "xxh")]
    [InlineData("xss", 1, "xhs")]
    [InlineData("sss", 5, "hhh")]
    [InlineData("xsx", 9, "xhx")]
    [InlineData("ss", 0, "ss")]
    [InlineData("ss", -3, "ss")]
    [InlineData("sss", int.MaxValue, "hhh")]
    public void CollectPoolHidesTheShownObjectsAmongTheFirstOnes(string before, int amount, string after)
    {
        var eggs = Arrange(before);
        var asked = new List<int>();
        Pool.CollectPool<Egg>(PoolList.FloatingEgg, amount, egg =>
        {
            asked.Add(egg.Number);
            return egg.Keep;
        });

        Assert.Equal(after, Describe(eggs));
        Assert.DoesNotContain(asked, n => before[n] == 'h');
    }

    [Fact]
    public void CollectPoolNeedsTheComponentOnEveryObjectItLooksAt()
    {
        Arrange("ss");
        Assert.Throws<InvalidOperationException>(() => Pool.CollectPool<Label>(PoolList.FloatingEgg, 1, _ => false));
        Assert.Null(Pool.GetPool<Label>(PoolList.FloatingEgg));
    }

    [Fact]
    public void DisableAllHidesEveryPoolAndSkipsDestroyedObjects()
    {
        Start((PoolList.FloatingEgg, 2, Template("Egg")), (PoolList.DameNumber, 2, Template("Number")));
        _kit.Frames(1);
        var eggs = new[] { Pool.GetPool<Egg>(PoolList.FloatingEgg)!, Pool.GetPool<Egg>(PoolList.FloatingEgg)! };
        var number = Pool.GetPool<Egg>(PoolList.DameNumber)!;
        _kit.World.Destroy(eggs[0].Owner);

        Pool.DisableAll();
        Assert.True(eggs[0].Owner.IsDestroyed);
        Assert.False(eggs[1].Owner.IsShown);
        Assert.False(number.Owner.IsShown);
        Assert.Empty(Manager.runningPools);

        _kit.Frames(1);
        Assert.DoesNotContain(eggs[0].Owner, Manager.Owner.Children);
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void StopAllTakesEveryShownObjectBackInPlaceAndHidesIt()
    {
        Start((PoolList.FloatingEgg, 5, Template("Egg")));
        Manager.Owner.Transform.LocalPosition = new Vector3(10, 10, 0);
        _kit.Frames(1);
        var stage = new SceneObject("Stage");
        stage.Transform.LocalPosition = new Vector3(200, 300, 0);
        _kit.World.Add(stage);

        var eggs = new List<Egg>();
        for (var i = 0; i < 5; i++)
        {
            var egg = Pool.GetPool<Egg>(PoolList.FloatingEgg, new Vector3(i * 40, 500, 0), Quaternion.Identity)!;
            egg.Owner.SetParent(stage, keepWorldValues: true);
            eggs.Add(egg);
        }

        Assert.Equal(5, Manager.runningPools.Count);
        Manager.StopAll();

        Assert.Empty(Manager.runningPools);
        for (var i = 0; i < 5; i++)
        {
            Assert.Same(Manager.Owner, eggs[i].Owner.Parent);
            Assert.False(eggs[i].Owner.IsShown);
            AssertNear(new Vector3(i * 40, 500, 0), eggs[i].Owner.Transform.Position);
        }

        _kit.Frames(1);
        Assert.Equal(5, Manager.Owner.Children.Count);
        AssertNear(new Vector3(160, 500, 0), eggs[4].Owner.Transform.Position);
    }

    [Fact]
    public void PoolsAndTheirManagerSurviveASceneLoad()
    {
        SceneRegistry.Register(new SceneDefinition("kit-test-pool", scene =>
        {
            var root = scene.Root("Pools");
            root.AddComponent<PoolManager>();
        }));
        Pool.instance.initData = [Info(PoolList.FloatingEgg, 2, Template("Egg"))];
        Assert.True(_kit.World.LoadScene("kit-test-pool"));
        var manager = Manager;
        _kit.Frames(1);
        var egg = Pool.GetPool<Egg>(PoolList.FloatingEgg)!;

        Assert.True(_kit.World.LoadScene("kit-test-pool"));
        _kit.Frames(1);
        Assert.Same(manager, PoolManager.instance);
        Assert.False(manager.IsDestroyed);
        Assert.False(egg.IsDestroyed);
        Assert.Single(_kit.World.Roots, root => root.Name == "Pools");
        Assert.Equal(2, manager.Owner.Children.Count);
    }

    [Fact]
    public void AKeyWithoutAPoolFailsAndSoDoesAnyCallBeforeThePoolStarts()
    {
        Assert.Throws<KeyNotFoundException>(() => Pool.GetPool<Egg>(PoolList.FloatingEgg));

        Start((PoolList.FloatingEgg, 1, Template("Egg")));
        Assert.Throws<KeyNotFoundException>(() => Pool.GetPool<Egg>(PoolList.DragonImpact));
        Assert.Throws<KeyNotFoundException>(() => Pool.CollectPool<Egg>(PoolList.DragonImpact, 1, _ => false));
    }

    [Fact]
    public void ShowingAPooledObjectWithoutAManagerFails()
    {
        _kit.ExpectError("there is no PoolManager");
        Start((PoolList.FloatingEgg, 1, Template("Egg")));
        _kit.World.Destroy(Manager.Owner);

        var egg = Pool.GetPool<Egg>(PoolList.FloatingEgg);
        Assert.Contains(_kit.Errors, e => e.Contains("there is no PoolManager", StringComparison.Ordinal));
        Assert.NotNull(egg);
    }

    [Theory]
    [InlineData("3 Eggs", "3Eggs")]
    [InlineData("dragon's bullet", "dragonbullet")]
    [InlineData("Dragon Bullet (2)", "DragonBullet2")]
    [InlineData("He said \"stop\"", "Hesaidtop")]
    [InlineData("Floating_Egg-Big!", "FloatingEggBig")]
    [InlineData("Ünïcode", "ncode")]
    [InlineData("", "")]
    public void GetKeyKeepsLettersAndDigitsAndDropsPossessives(string input, string key)
    {
        Assert.Equal(key, Pool.GetKey(input));
    }

    [Theory]
    [InlineData("DragonBullet", "Dragon Bullet")]
    [InlineData("FloatingEgg", "Floating Egg")]
    [InlineData("dragon Bullet (2)", "dragon Bullet2")]
    [InlineData("ABC", "ABC")]
    [InlineData("", "")]
    public void AnEntryIsLabelledByItsKeyInWords(string key, string title)
    {
        var info = new PoolInfo { key = key };
        var property = typeof(PoolInfo).GetProperty("Title", BindingFlags.Instance | BindingFlags.NonPublic)!;
        Assert.Equal(title, property.GetValue(info));
    }

    [Theory]
    [InlineData("", "Dragon Bullet (2)", "DragonBullet2")]
    [InlineData("FloatingEgg", "Dragon Bullet (2)", "FloatingEgg")]
    [InlineData("", null, "")]
    public void TheCheckNamesAnUnnamedEntryAfterItsTemplate(string key, string? template, string after)
    {
        var info = new PoolInfo { key = key, source = template == null ? null : new SceneObject(template) };
        var check = typeof(PoolInfo).GetMethod("AutoSetName", BindingFlags.Instance | BindingFlags.NonPublic)!;
        Assert.Equal(true, check.Invoke(info, [key]));
        Assert.Equal(after, info.key);
    }

    [Fact]
    public void APoolEntryStartsWithTenCopies()
    {
        Assert.Equal(10, new PoolInfo().poolAmount);
    }

    private PoolManager Start(params (PoolList Key, int Amount, SceneObject Template)[] pools)
    {
        Pool.instance.initData = pools.Select(p => Info(p.Key, p.Amount, p.Template)).ToArray();
        return _kit.Add<PoolManager>("Pools");
    }

    private static PoolInfo Info(PoolList key, int amount, SceneObject template) =>
        new() { key = key.ToString(), poolAmount = amount, source = template };

    // Templates are stored models: built, never added to the world.
    private static SceneObject Template(string name)
    {
        var template = new SceneObject(name);
        template.AddComponent<Egg>();
        return template;
    }

    private List<Egg> Arrange(string states)
    {
        Start((PoolList.FloatingEgg, states.Length, Template("Egg")));
        _kit.Frames(1);
        var eggs = new List<Egg>();
        for (var i = 0; i < states.Length; i++)
        {
            var egg = Pool.GetPool<Egg>(PoolList.FloatingEgg)!;
            egg.Number = i;
            egg.Keep = states[i] == 'x';
            eggs.Add(egg);
        }

        for (var i = 0; i < states.Length; i++)
        {
            if (states[i] == 'h')
            {
                eggs[i].Owner.Hide();
            }
        }

        return eggs;
    }

    private static string Describe(List<Egg> eggs) =>
        string.Concat(eggs.Select(egg => !egg.Owner.IsShown ? 'h' : egg.Keep ? 'x' : 's'));

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, "expected " + expected + ", got " + actual);
    }

    private static void AssertNear(Quaternion expected, Quaternion actual)
    {
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, "expected " + expected + ", got " + actual);
    }
}
