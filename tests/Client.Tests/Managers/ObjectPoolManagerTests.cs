/*
 * Checks ObjectPoolManager's named pools against a live host object that comes from ManagerTest.
 * The constructor registers the manager and makes one scene object, _coin, which many tests pass
 * as the pool's template. A test then creates pools, takes and releases objects, and compares the
 * pool's stack and counters with what hangs under the pool root in the scene. xUnit builds a new
 * instance for each test, so manager and template start fresh. Misuse is expected to show up as
 * log entries and null results, not as exceptions.
 */
using System.Numerics;
using AppCore;
using Engine.Core;
using Engine.Scenes;
using ScriptApi;

namespace Client.Tests.Managers;

public class ObjectPoolManagerTests : ManagerTest
{
    readonly ObjectPoolManager _pools;
    readonly GameObject _coin;

    public ObjectPoolManagerTests()
    {
        _pools = Add<ObjectPoolManager>(ManagerName.ObjectPool);
        _coin = new GameObject("coin");
    }

    /// <summary>
    /// Looked up on each access because the root exists only after the first CreatePool; before
    /// that the lookup gives null in spite of the null-forgiving mark.
    /// </summary>
    Transform PoolRoot => Host.transform.Find(ObjectPoolManager.PoolRootName)!;

    /// <summary>
    /// A parked object is put out of the way by its position alone and stays active, so parking by
    /// deactivation would fail here.
    /// </summary>
    static void AssertParked(GameObject go, Transform root)
    {
        Assert.Same(root, go.transform.parent);
        Assert.Equal(GameObjectPool.ParkedPosition, go.transform.localPosition);
        Assert.True(go.activeSelf);
    }

    [Fact]
    public void ANewPoolParksItsFirstObjectsUnderTheManagersPoolRoot()
    {
        // A host scale of 2 exposes parenting that keeps the world scale: the root would then get
        // a local scale of 0.5 instead of 1.
        Host.transform.localScale = new Vector3(2f, 2f, 2f);
        var pool = _pools.CreatePool("coin", 2, 5, _coin);
        var root = PoolRoot;
        Assert.Equal((Vector3.One, Vector3.Zero), (root.localScale, root.localPosition));
        Assert.Equal(2, root.childCount);
        Assert.Equal(2, pool.poolSize);
        foreach (var go in pool.availableObjStack) AssertParked(go, root);
        Assert.Same(pool, _pools.GetPool("coin"));
    }

    [Fact]
    public void APoolPastItsMaximumGrowsAndWarnsInDevelopMode()
    {
        // This flag is static and gates the warning about growth;
        // OutsideDevelopModeAPoolGrowsSilently never sets it and relies on it being false.
        DevelopModeController.m_developMode = true;
        _pools.CreatePool("coin", 2, 2, _coin);
        var parked = PoolRoot.Cast<Transform>().Select(t => t.gameObject).ToArray();
        var first = _pools.Get("coin")!;
        var second = _pools.Get("coin")!;
        // The idle objects form a stack, so the one parked last comes out first: children A, B are
        // taken as B, A.
        Assert.Equal(parked.Reverse(), new[] { first, second });
        Assert.False(LoggedWarning("超过给定最大数量"));
        // The stack is empty by now, so this Get has to make an object; the pool goes from 2 to 3
        // although its maximum is 2. The maximum only triggers a warning, it does not cap the
        // pool.
        var third = _pools.Get("coin")!;
        Assert.DoesNotContain(third, parked);
        Assert.True(third.activeSelf);
        Assert.True(LoggedWarning("超过给定最大数量: coin maxSize=2"));
        Assert.Equal(3, _pools.GetPool("coin")!.poolSize);
    }

    [Fact]
    public void OutsideDevelopModeAPoolGrowsSilently()
    {
        // With both sizes 0, the very first Get already exceeds the maximum (1 against 0), the
        // case that warns in develop mode.
        _pools.CreatePool("coin", 0, 0, _coin);
        Assert.NotNull(_pools.Get("coin"));
        Assert.False(LoggedWarning("超过给定最大数量"));
    }

    [Fact]
    public void AReleasedObjectWaitsFarAwayUnderThePoolRootAndStaysActive()
    {
        _pools.CreatePool("coin", 0, 5, _coin);
        var go = _pools.Get("coin")!;
        // Moving the object first means the parked position found below must have been set by
        // Release.
        go.transform.position = new Vector3(5f, 6f, 7f);
        _pools.Release("coin", go);
        AssertParked(go, PoolRoot);
        Assert.Same(go, _pools.Get("coin"));
    }

    [Fact]
    public void ReturningUnderAnotherPoolsNameIsAnErrorAndParksNothing()
    {
        var pool = _pools.CreatePool("coin", 0, 5, _coin);
        var go = _pools.Get("coin")!;
        // Called on the pool itself, since the manager looks pools up by name and would stop at
        // the unknown "gem" before the pool could compare names.
        pool.ReturnObjectToPool("gem", go);
        Assert.True(LoggedError("Trying to add object to incorrect pool coin "));
        Assert.Empty(pool.availableObjStack);
        // The pool started empty, so Get made this object outside the root; a parent that is still
        // null shows the refused return did not move it.
        Assert.Null(go.transform.parent);
    }

    [Fact]
    public void ReleasingTheSameObjectTwiceParksItOnce()
    {
        var pool = _pools.CreatePool("coin", 0, 5, _coin);
        var go = _pools.Get("coin")!;
        _pools.Release("coin", go);
        _pools.Release("coin", go);
        Assert.Single(pool.availableObjStack);
        Assert.True(LoggedWarning("is already parked"));
        // If the second release had pushed the object again, both of these calls would hand out
        // the same object to two users.
        Assert.Same(go, _pools.Get("coin"));
        Assert.NotSame(go, _pools.Get("coin"));
    }

    /// <summary>
    /// Each row holds the member's name, used only as the assertion message, the call, the expected
    /// log text and whether that is an error or a warning. Empty text means no log check, as for
    /// GetPool, whose null result is the whole answer. The calls take the manager as a parameter
    /// because static data has no test instance to reach _pools through.
    /// </summary>
    public static TheoryData<string, Action<ObjectPoolManager>, string, bool> UnknownNames => new()
    {
        { "Get", m => Assert.Null(m.Get("gem")), "Invalid pool name specified: gem", true },
        { "Release", m => m.Release("gem", new GameObject("g")), "No pool available with name: gem", false },
        { "DestroyPool", m => m.DestroyPool("gem"), "No pool available with name: gem", false },
        { "GetPool", m => Assert.Null(m.GetPool("gem")), "", false },
    };

    [Theory]
    [MemberData(nameof(UnknownNames))]
    public void UnknownPoolNamesAreLoggedAndChangeNothing(string member, Action<ObjectPoolManager> call, string logged, bool isError)
    {
        _pools.CreatePool("coin", 1, 5, _coin);
        call(_pools);
        if (logged != "") Assert.True(isError ? LoggedError(logged) : LoggedWarning(logged), member);
        Assert.Single(_pools.m_GameObjectPools);
        Assert.Single(_pools.GetPool("coin")!.availableObjStack);
    }

    [Fact]
    public void CreatingAnExistingPoolGivesItBackUntouched()
    {
        var pool = _pools.CreatePool("coin", 1, 5, _coin);
        // Neither the new sizes nor the new template may reach the existing pool, so 1 and 5 from
        // the first call still stand afterwards.
        Assert.Same(pool, _pools.CreatePool("coin", 4, 9, new GameObject("other")));
        Assert.Same(pool, _pools.CreatePool("coin", 4, 9));
        Assert.Equal((1, 5), (pool.poolSize, pool.maxSize));
    }

    [Fact]
    public void DestroyPoolDestroysTheIdleObjectsAndTheSceneTemplateButNotThoseOut()
    {
        var pool = _pools.CreatePool("coin", 2, 5, _coin);
        // Copied while both objects are idle; Get then takes one of these two, which is why it is
        // excluded from the destroyed ones below.
        var idle = pool.availableObjStack.ToArray();
        var taken = _pools.Get("coin")!;
        taken.transform.SetParent(null, false);
        _pools.DestroyPool("coin");
        Frame();
        // The references are still non-null here; the engine object's conversion to bool is what
        // turns false once the object is destroyed.
        Assert.All(idle.Except(new[] { taken }), go => Assert.False(go));
        Assert.False(_coin);
        Assert.True(taken);
        Assert.Null(_pools.GetPool("coin"));
        Assert.Null(pool.poolObjectPrefab);
        Assert.Empty(pool.availableObjStack);
    }

    [Fact]
    public void ATemplateAssetOutlivesItsPool()
    {
        // A parsed template is an asset, not a scene object. DestroyPool destroys a scene template
        // such as _coin but must leave this one alive.
        var template = ObjectTemplate.Parse("""{ "format": "template", "version": 1, "root": { "name": "gem" } }""")!;
        var pool = _pools.CreatePool("gem", 1, 5, template);
        var go = _pools.Get("gem")!;
        Assert.StartsWith("gem", go.name);
        _pools.DestroyPool("gem");
        Frame();
        Assert.True(template);
    }

    [Fact]
    public void WithoutATemplateObjectsComeFromTheContentFacadeByThePoolsName()
    {
        var asked = new List<string>();
        // The static hook stands in for the content facade. It is asked once per object made: once
        // for the initial object and once when the second Get finds the stack empty, hence two
        // entries.
        GameObjectPool.LoadTemplateInstance = name =>
        {
            asked.Add(name);
            return new GameObject(name + " instance");
        };
        _pools.CreatePool("fx/boom", 1, 5);
        var go = _pools.Get("fx/boom")!;
        Assert.Equal("fx/boom instance", go.name);
        Assert.NotNull(_pools.Get("fx/boom"));
        Assert.Equal(new[] { "fx/boom", "fx/boom" }, asked);
    }

    [Fact]
    public void WhenNoObjectCanBeMadeGetSaysSoAndGivesNull()
    {
        GameObjectPool.LoadTemplateInstance = _ => null;
        var pool = _pools.CreatePool("fx/missing", 3, 5);
        // poolSize counts objects really made, so three failed attempts leave it at 0, and the
        // failed Get below does not raise it either.
        Assert.Equal(0, pool.poolSize);
        Assert.Null(_pools.Get("fx/missing"));
        Assert.True(LoggedWarning("No object available in pool. Consider setting fixedSize to false.: fx/missing"));
        Assert.True(LoggedWarning("it has no template and the content facade has none of that name"));
        Assert.Equal(0, pool.poolSize);
    }

    [Fact]
    public void AnIdleObjectDestroyedBehindThePoolsBackIsSkipped()
    {
        var pool = _pools.CreatePool("coin", 2, 5, _coin);
        var top = pool.availableObjStack.Peek();
        // The dead object stays on top of the stack. Get has to drop it and return the one below,
        // which empties the stack, so the last Get makes a new object.
        EngineObject.DestroyImmediate(top);
        var go = _pools.Get("coin")!;
        Assert.True(go);
        Assert.NotSame(top, go);
        Assert.Empty(pool.availableObjStack);
        Assert.True(_pools.Get("coin"));
    }

    [Fact]
    public void AnInactiveTemplatesCopiesAreActiveWhenTaken()
    {
        _coin.SetActive(false);
        _pools.CreatePool("coin", 1, 5, _coin);
        // The first Get takes the parked copy and the second makes a new one, so both routes must
        // activate a copy of an inactive template.
        Assert.True(_pools.Get("coin")!.activeSelf);
        Assert.True(_pools.Get("coin")!.activeSelf);
    }

    [Fact]
    public void ThePoolRootIsMadeOnceOnFirstUse()
    {
        Assert.Null(Host.transform.Find(ObjectPoolManager.PoolRootName));
        _pools.CreatePool("coin", 0, 1, _coin);
        _pools.CreatePool("gem", 0, 1, _coin);
        Assert.Single(Host.transform.Cast<Transform>(), t => t.name == ObjectPoolManager.PoolRootName);
    }
}
