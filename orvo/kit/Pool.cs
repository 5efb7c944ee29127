using System.Numerics;
using Platform;

namespace Orvo;

/// <summary>
/// Ready-made copies of templates, reused instead of made and destroyed: the settings asset "Pool"
/// lists the pools; <see cref="PoolManager"/> fills them once per run. An object is free while it
/// is itself hidden; a pool grows by one when none of its objects is free. Pools are reached by the
/// name of a <see cref="PoolList"/> value.
/// </summary>
public class Pool : ScriptableSingleton<Pool>
{
    /// <summary>The pools, in index order.</summary>
    public PoolInfo[] initData = [];

    private readonly Dictionary<string, int> poolHolder = new(StringComparer.Ordinal);
    private readonly List<List<SceneObject>> poolList = new();
    private SceneObject? inst;

    public override void OnInitialized()
    {
        base.OnInitialized();
        for (var i = 0; i < initData.Length; i++)
        {
            var info = initData[i];
            poolHolder.Add(info.key, i);
            var list = new List<SceneObject>();
            poolList.Add(list);
            for (var n = 0; n < info.poolAmount; n++)
            {
                var copy = MakeCopy(info);
                copy.Hide();
                list.Add(copy);
                copy.SurvivesSceneLoads = true;
            }
        }
    }

    /// <summary>The component of type T on a free object of pool <paramref name="key"/>, shown or left hidden as <paramref name="active"/> says.</summary>
    public static T? GetPool<T>(PoolList key, bool active = true)
        where T : class => Take(key, active).GetComponent<T>();

    /// <summary>The same, shown, then placed at the world <paramref name="position"/> and <paramref name="rotation"/>.</summary>
    public static T? GetPool<T>(PoolList key, Vector3 position, Quaternion rotation)
        where T : class => Place(Take(key, true), position, rotation).GetComponent<T>();

    /// <summary>The same, returning the object's transform.</summary>
    public static Transform GetPool(PoolList key, Vector3 position, Quaternion rotation) =>
        Place(Take(key, true), position, rotation).Transform;

    /// <summary>
    /// Hides the shown objects among the first <paramref name="amount"/> of pool
    /// <paramref name="key"/>, looking one further for each shown one that
    /// <paramref name="exclude"/> keeps.
    /// </summary>
    public static void CollectPool<T>(PoolList key, int amount, Func<T, bool> exclude)
        where T : class
    {
        var list = instance.poolList[instance.poolHolder[PoolName(key)]];
        var limit = amount.clamp(int.MinValue, list.Count);
        for (var i = 0; i < limit; i++)
        {
            var pooled = list[i];
            var component = pooled.GetComponent<T>()
                ?? throw new InvalidOperationException(pooled.Path + " in pool " + PoolName(key) + " has no " + typeof(T).Name);
            if (!pooled.IsShown)
            {
                continue;
            }

            if (exclude(component))
            {
                limit = (limit + 1).clamp(int.MinValue, list.Count);
                continue;
            }

            pooled.Hide();
        }
    }

    /// <summary>Hides every pooled object that the engine has not destroyed.</summary>
    public static void DisableAll()
    {
        foreach (var list in instance.poolList)
        {
            foreach (var pooled in list)
            {
                if (!SceneObject.IsMissing(pooled))
                {
                    pooled.Hide();
                }
            }
        }
    }

    /// <summary>A name as a pool key, by the audio manager's key rule ("Dragon Bullet (2)" gives DragonBullet2).</summary>
    public static string GetKey(string input) => Audio.GetKey(input);

    private static string PoolName(PoolList key) => key.ToString();

    private static SceneObject Take(PoolList key, bool active)
    {
        var pool = instance;
        var index = pool.poolHolder[PoolName(key)];
        var list = pool.poolList[index];
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            if (!list[i].IsShown)
            {
                list[i].SetShown(active);
                return list[i];
            }
        }

        var copy = pool.MakeCopy(pool.initData[index]);
        copy.SetShown(active);
        list.Add(copy);
        copy.SurvivesSceneLoads = true;
        return copy;
    }

    private static SceneObject Place(SceneObject pooled, Vector3 position, Quaternion rotation)
    {
        pooled.Transform.Position = position;
        pooled.Transform.Rotation = rotation;
        return pooled;
    }

    // The hook goes on while the copy is as the template was: a shown copy registers at once.
    private SceneObject MakeCopy(PoolInfo info)
    {
        var source = info.source ?? throw new InvalidOperationException("Pool " + info.key + " has no template to copy");
        inst = SceneCopy.Of(source);
        inst.AddComponent<PoolEvent>();
        return inst;
    }

}
