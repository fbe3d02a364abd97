using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using LuaHost.Values;
using Engine.Logging;
using LuaHost.Beats;
using LuaHost.Binding;
using LuaHost.Loading;
using LuaHost.Modules;
using LuaHost.Native;
using static LuaHost.Native.LuaApi;

namespace LuaHost;

/// <summary>What a new state opens besides the standard libraries.</summary>
public sealed class LuaStateOptions
{
    /// <summary>Open pb, lpeg, pack, zlib, bit, socket.core, cjson and cjson.safe (a missing one is logged).</summary>
    public bool OpenNativeModules { get; init; } = true;

    /// <summary>Where require finds module sources; the default searches "?.lua" in the working folder.</summary>
    public ILuaScriptSource? ScriptSource { get; init; }

    /// <summary>Bindings registered on this state after the globally registered ones.</summary>
    public IReadOnlyList<Action<LuaTypeRegistry>> Bindings { get; init; } = Array.Empty<Action<LuaTypeRegistry>>();
}

/// <summary>
/// One LuaJIT state with the binding layer on it. Main-thread only: every public entry checks
/// that it runs on the thread that created the state and refuses with a <see cref="LuaException"/>
/// otherwise; references may be dropped (finalised) on any thread, their release waits for the
/// next call on the owning thread. After <see cref="Close"/> every entry and every reference
/// refuses, instead of touching freed memory.
/// </summary>
public sealed partial class LuaState : IDisposable
{
    IntPtr _L;
    bool _closing;
    int _depth;
    readonly int _ownerThread;
    readonly IntPtr _allocKey;
    readonly ConcurrentQueue<int> _pendingUnrefs = new();
    volatile int _pendingCount;
    unsafe int* _fieldKeys;

    // Registry references the host keeps for the life of the state.
    internal int TracebackRef, GetTableRef, SetTableRef, ObjectCacheRef;
    internal int Vector2Ref, Vector3Ref, Vector4Ref, QuaternionRef, ColorRef, RectRef, EventSlotRef;

    /// <summary>The main Lua thread; zero once closed.</summary>
    public IntPtr Handle => _L;

    /// <summary>False once the state is closed (or while it is closing).</summary>
    public bool IsAlive => _L != IntPtr.Zero && !_closing;

    public LuaTypeRegistry Types { get; }
    internal ObjectTable Objects { get; }

    /// <summary>How many C# objects the scripts can currently reach (a slot is freed when its userdata is collected).</summary>
    public int ObjectCount => Objects.Count;
    internal References.FunctionCache Functions { get; }

    /// <summary>The per-frame driver: raises UpdateBeat, LateUpdateBeat and FixedUpdateBeat.</summary>
    public LuaBeats Beats { get; }

    /// <summary>The reader require asks for module sources; replaceable at any time.</summary>
    public ILuaScriptSource ScriptSource { get; set; }

    public LuaState(LuaStateOptions? options = null)
    {
        options ??= new LuaStateOptions();
        _ownerThread = Environment.CurrentManagedThreadId;
        IntPtr L = luaL_newstate();
        if (L == IntPtr.Zero) throw new LuaException("LuaJIT could not create a state (out of memory)");
        _L = L;
        lua_getallocf(L, out _allocKey);
        Register(this);
        ScriptSource = options.ScriptSource ?? new FolderScriptSource("?.lua");
        Objects = new ObjectTable(this);
        Functions = new References.FunctionCache(this);
        Types = new LuaTypeRegistry(this);
        Beats = new LuaBeats(this);
        try
        {
            luaL_openlibs(L);
            InitRegistry(L);
            StateSetup.Run(this, L, options);
        }
        catch
        {
            Close();
            throw;
        }
    }

    /// <summary>The main thread's stack slot that holds the traceback handler for the life of the state.</summary>
    internal const int TracebackSlot = 1;

    unsafe void InitRegistry(IntPtr L)
    {
        lua_settop(L, 0);
        lua_pushcclosure(L, LuaShim.Traceback, 0);              // TracebackSlot
        TracebackRef = RefCFunction(L, LuaShim.Traceback);
        GetTableRef = RefCFunction(L, LuaShim.GetTable);
        SetTableRef = RefCFunction(L, LuaShim.SetTable);

        // Userdata of C# objects, one per object while it lives: slot -> userdata, weak values.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        lua_pushstring(L, "v");
        lua_setfield(L, -2, "__mode");
        lua_setmetatable(L, -2);
        ObjectCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        _fieldKeys = (int*)NativeMemory.Alloc((nuint)FieldKeys.Names.Length, sizeof(int));
        for (int i = 0; i < FieldKeys.Names.Length; i++)
        {
            lua_pushstring(L, FieldKeys.Names[i]);
            _fieldKeys[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
    }

    static int RefCFunction(IntPtr L, IntPtr fn)
    {
        lua_pushcclosure(L, fn, 0);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Registry refs of the interned field names x, y, z, w, r, g, b, a, width, height.</summary>
    internal unsafe int* FieldKeyRefs => _fieldKeys;

    /// <summary>Closes the state. References taken from it test dead from now on. Idempotent.</summary>
    public void Close()
    {
        if (_L == IntPtr.Zero) return;
        CheckThread();
        if (_depth > 0) throw new LuaException("The Lua state cannot be closed from inside a call it is running");
        _closing = true;
        IntPtr L = _L;
        try
        {
            lua_close(L);      // runs every __gc, which releases object slots
        }
        finally
        {
            _L = IntPtr.Zero;
            Unregister(this);
            Objects.Clear();
            Functions.Clear();
            unsafe
            {
                NativeMemory.Free(_fieldKeys);
                _fieldKeys = null;
            }
        }
    }

    public void Dispose() => Close();

    /// <summary>The live main thread, after the thread and liveness checks; throws <see cref="LuaException"/> otherwise.</summary>
    internal IntPtr Enter()
    {
        IntPtr L = _L;
        if (L == IntPtr.Zero || _closing) throw new LuaException("The Lua state is closed");
        if (Environment.CurrentManagedThreadId != _ownerThread) ThrowWrongThread();
        DrainUnrefs(L);
        return L;
    }

    void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread) ThrowWrongThread();
    }

    void ThrowWrongThread() => throw new LuaException(
        "The Lua state belongs to thread " + _ownerThread + " and was used from thread " + Environment.CurrentManagedThreadId);

    /// <summary>True when called on the owning thread of a live state: the guard for best-effort paths that must not throw.</summary>
    internal bool CanEnter => _L != IntPtr.Zero && !_closing && Environment.CurrentManagedThreadId == _ownerThread;

    /// <summary>Releases a registry reference now when possible, or at the next entry (finalisers, other threads).</summary>
    internal void ReleaseRef(int reference)
    {
        if (reference <= 0) return;
        if (CanEnter) luaL_unref(_L, LUA_REGISTRYINDEX, reference);
        else if (_L != IntPtr.Zero)
        {
            _pendingUnrefs.Enqueue(reference);
            Interlocked.Increment(ref _pendingCount);
        }
    }

    void DrainUnrefs(IntPtr L)
    {
        if (_pendingCount == 0) return;
        while (_pendingUnrefs.TryDequeue(out int r))
        {
            Interlocked.Decrement(ref _pendingCount);
            luaL_unref(L, LUA_REGISTRYINDEX, r);
        }
    }

    internal DepthScope EnterCall() => new(this);

    internal readonly struct DepthScope : IDisposable
    {
        readonly LuaState _s;
        public DepthScope(LuaState s) { _s = s; s._depth++; }
        public void Dispose() => _s._depth--;
    }

    // ---- finding the state from a lua_State* inside callbacks ---------------------------

    sealed record Entry(IntPtr Key, LuaState State);
    static readonly ConcurrentDictionary<IntPtr, LuaState> s_states = new();
    static Entry? s_last;

    static void Register(LuaState s) => s_states[s._allocKey] = s;

    static void Unregister(LuaState s)
    {
        s_states.TryRemove(new KeyValuePair<IntPtr, LuaState>(s._allocKey, s));
        if (s_last?.State == s) s_last = null;
    }

    /// <summary>
    /// The state a callback runs in. Any coroutine of a state shares its allocator, so the
    /// allocator's user pointer identifies the state; the last hit is kept for the common case.
    /// </summary>
    public static LuaState? FromLua(IntPtr L)
    {
        lua_getallocf(L, out IntPtr key);
        Entry? last = s_last;
        if (last != null && last.Key == key) return last.State;
        if (!s_states.TryGetValue(key, out LuaState? s)) return null;
        s_last = new Entry(key, s);
        return s;
    }

    internal static void LogError(string message) => Log.Error("lua: " + message);
}
