using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Vorn.LuaBinding.Exports;
using Vorn.LuaBinding.Marshalling;
using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding;

/// <summary>
/// One Lua 5.4 state with the standard libraries, the binding's global table <c>host</c> (the types the
/// <see cref="Exports"/> make reachable, by full name), host module loaders, and the marshalling of host values.
/// </summary>
/// <remarks>
/// Use an environment only on the thread that created it; handles dropped on other threads (finalizers) are queued and
/// released by <see cref="Tick"/>. Lua errors never unwind through .NET frames: every call into Lua is a protected call
/// with a traceback handler, and host functions called from Lua report failures to a Lua-side wrapper that raises them.
/// </remarks>
public sealed unsafe partial class LuaEnvironment : IDisposable
{
    private static readonly object Registry = new();
    private static LuaEnvironment?[] environments = new LuaEnvironment?[8];
    private static int liveCount;

    private readonly int ownerThread = System.Environment.CurrentManagedThreadId;
    private readonly IntPtr main;
    private readonly LuaHeap.Heap* heap;
    private long heapLimit;
    private int depth;
    private readonly List<Callable> callables = new();
    // Filled by finalizers on their thread, so used under its lock. The runtime's ready-made code covers a queue of
    // integers and a dictionary keyed by a pointer, not a concurrent queue or a tuple key: those would be compiled at start.
    private readonly Queue<int> pendingReleases = new();
    private readonly List<WeakReference<LuaFunction>> functionHandles = new();
    private readonly DelegateCache delegates = new();
    private readonly ConditionalWeakTable<Delegate, LuaFunction> delegateOrigins = new();
    // Looked up on every push of a host object: types are compared by reference, which is what their equality is anyway.
    private readonly Dictionary<Type, TypeBinding> bindingsByType = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, TypeBinding> bindingsByRuntimeType = new(ReferenceEqualityComparer.Instance);
    private readonly List<TypeBinding> bindings = new();
    private (string Text, Exception Exception)? lastFailure;
    private int ticks;

    // Registry references of the bootstrap's helpers, in the order the bootstrap returns them.
    private readonly int handlerRef, lastRef, classForRef, objectMetaRef, indexRef, newIndexRef, addLoaderRef, coTracebackRef,
        classesRef, classMapRef, cacheRef, collectRef;

    /// <summary>Creates a Lua state with the trimmed standard libraries, the default heap limit and the binding installed.</summary>
    /// <param name="exports">What scripts may reach; a new empty registry when null (scripts then reach no host type).</param>
    /// <exception cref="LuaException">The state could not be created or the binding could not start in it.</exception>
    public LuaEnvironment(ExportRegistry? exports = null) : this(exports, null)
    {
    }

    /// <summary>Creates a Lua state as <paramref name="options"/> say (libraries, file reading, heap limit), with the binding installed.</summary>
    /// <param name="exports">What scripts may reach; a new empty registry when null (scripts then reach no host type).</param>
    /// <param name="options">Null for the defaults: trimmed libraries, no file reading, <see cref="LuaEnvironmentOptions.DefaultHeapLimit"/>.</param>
    /// <exception cref="ArgumentOutOfRangeException">The heap limit is not positive.</exception>
    /// <exception cref="LuaException">The state could not be created or the binding could not start in it.</exception>
    public LuaEnvironment(ExportRegistry? exports, LuaEnvironmentOptions? options)
    {
        Options = options ?? new LuaEnvironmentOptions();
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(Options.HeapLimit, nameof(options));
        Exports = exports ?? new ExportRegistry();
        heapLimit = Options.HeapLimit;
        heap = LuaHeap.Create(heapLimit);
        main = LuaNative.NewState(LuaHeap.Allocator, heap);
        if (main == IntPtr.Zero)
        {
            LuaHeap.Destroy(heap);
            throw new LuaException("could not create a Lua state (out of memory)", "");
        }
        State = main;
        running = main;
        Interlocked.Increment(ref liveCount);
        Id = Register(this);
        Objects = new ObjectTable(0xF000_0000_0000_0000UL | ((ulong)Random.Shared.NextInt64() & 0x0FFF_FFFF_FFFF_FFFFUL));
        try
        {
            LuaNative.OpenLibs(main);
            var refs = RunBootstrap();
            (handlerRef, lastRef, classForRef, objectMetaRef, indexRef, newIndexRef) = (refs[0], refs[1], refs[2], refs[3], refs[4], refs[5]);
            (addLoaderRef, coTracebackRef, classesRef, classMapRef, cacheRef, collectRef) = (refs[6], refs[7], refs[8], refs[9], refs[10], refs[11]);
            InstallLibraries();
            LuaNative.RawGetInteger(main, LuaNative.RegistryIndex, LuaNative.RidxGlobals);
            Global = new LuaTable(this, LuaNative.Ref(main, LuaNative.RegistryIndex));
            // The resident message handler: stack slot 1 of the main thread, below everything the host ever pushes.
            LuaNative.SetTop(main, 0);
            PushHandler(main);
            PrepareInBackground(Exports.FunctionShapes);
            if (heap->Used > heap->Limit)
                throw new LuaException($"not enough memory: the heap limit of {heap->Limit} bytes is below the {heap->Used} bytes the binding holds at start", "");
        }
        catch
        {
            IsDisposed = true;
            phase = Phase.Closed;
            LuaNative.Close(main);
            Interlocked.Decrement(ref liveCount);
            Unregister(Id);
            LuaHeap.Destroy(heap);
            throw;
        }
    }

    /// <summary>
    /// Makes the converters of Lua functions into these delegate types now, on the calling thread, so that the first
    /// conversions into them need not: the maker of each delegate and the reader that takes a Lua function as one (from a
    /// table's field, say). Both are shared by every environment of the process and made once per type; any thread may
    /// call this, before the first environment too (while a program reads its content, say). A type that cannot be
    /// converted into is skipped: converting into it fails with its own message.
    /// </summary>
    public static void PrepareFunctionShapes(IEnumerable<Type> delegateTypes)
    {
        ArgumentNullException.ThrowIfNull(delegateTypes);
        foreach (var shape in delegateTypes)
        {
            try
            {
                DelegateFactory.For(shape);
                RuntimeHelpers.RunClassConstructor(typeof(Reader<>).MakeGenericType(shape).TypeHandle);
            }
            catch (Exception e) when (e is NotSupportedException or TypeInitializationException) { }
        }
    }

    /// <summary>
    /// Makes the readers that take Lua values as these host types (a <see cref="LuaTable"/>, a record, ...) now, on the
    /// calling thread, so that the first reads need not; shared by every environment of the process. A type that cannot
    /// be read is skipped: reading it fails with its own message.
    /// </summary>
    public static void PrepareReaders(IEnumerable<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        foreach (var type in types)
        {
            try { RuntimeHelpers.RunClassConstructor(typeof(Reader<>).MakeGenericType(type).TypeHandle); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeInitializationException) { }
        }
    }

    // The registry's shapes are prepared on a pool thread, so that a start does not wait for them (compiling them is
    // most of an environment's start-up); a conversion that comes first makes, or waits for, its converter itself.
    private static void PrepareInBackground(IReadOnlyCollection<Type> shapes)
    {
        if (shapes.Count == 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static list =>
        {
            // Nothing may escape a pool thread; what fails here fails again, and is reported, where a conversion needs it.
            try { PrepareFunctionShapes(list); }
            catch (Exception) { }
        }, shapes.ToArray(), preferLocal: false);
    }

    /// <summary>How this environment was made.</summary>
    public LuaEnvironmentOptions Options { get; }

    /// <summary>Bytes the Lua state holds now (0 once disposed).</summary>
    public long HeapUsed => IsDisposed ? 0 : Volatile.Read(ref heap->Used);

    /// <summary>
    /// Bytes the Lua state may hold; a script that needs more gets Lua's "not enough memory" error. Settable at any time
    /// (owner thread); lowering it below <see cref="HeapUsed"/> refuses growth until the collector frees enough.
    /// </summary>
    public long HeapLimit
    {
        get => heapLimit;
        set
        {
            CheckUsable();
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            heap->Limit = heapLimit = value;
        }
    }

    /// <summary>What the scripts of this environment may reach. Fill it before scripts first use a type.</summary>
    public ExportRegistry Exports { get; }

    /// <summary>The global table (_G).</summary>
    public LuaTable Global { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Environments of this process whose Lua state is open (created and not yet disposed). For tests and leak checks.</summary>
    public static int LiveCount => Volatile.Read(ref liveCount);

    /// <summary>Host-side handles on Lua functions (including those inside delegates and routines) not yet collected.</summary>
    public int LiveFunctionReferences
    {
        get
        {
            int alive = 0;
            foreach (var weak in functionHandles)
            {
                if (weak.TryGetTarget(out var fn) && !fn.IsDisposed) alive++;
            }
            return alive;
        }
    }

    /// <summary>Registry references waiting for <see cref="Tick"/> (handles finalized without being disposed).</summary>
    public int PendingReleases
    {
        get
        {
            lock (pendingReleases) return pendingReleases.Count;
        }
    }

    /// <summary>Host objects currently held by Lua userdata.</summary>
    public int HeldObjects => Objects.Count;

    internal int Id { get; }

    internal ObjectTable Objects { get; }

    /// <summary>Texts of the strings lately read from this environment's scripts, so one passed again is not made again.</summary>
    internal Marshalling.RecentStrings RecentStrings { get; } = new();

    internal IntPtr MainState => main;

    /// <summary>The Lua thread now running host code: the main state, or a coroutine that called into the host.</summary>
    internal IntPtr State { get; set; }

    /// <summary>How many calls into Lua (or from Lua into the host) are in progress; the state cannot be closed meanwhile.</summary>
    internal int Depth
    {
        get => depth;
        set => depth = value;
    }

    /// <summary>While Lua runs inside a host call, its growth may be refused at the heap limit; never while host code runs.</summary>
    internal int Guard(int guarded)
    {
        int before = heap->Guarded;
        heap->Guarded = guarded;
        return before;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaEnvironment? FromId(int id)
    {
        var all = environments;
        return (uint)id < (uint)all.Length ? all[id] : null;
    }

    private static int Register(LuaEnvironment env)
    {
        lock (Registry)
        {
            int id = Array.IndexOf(environments, null);
            if (id < 0)
            {
                id = environments.Length;
                var grown = new LuaEnvironment?[id * 2];
                environments.CopyTo(grown, 0);
                environments = grown;
            }
            environments[id] = env;
            return id;
        }
    }

    private static void Unregister(int id)
    {
        lock (Registry) environments[id] = null;
    }

    /// <summary>Loads one of the binding's own Lua scripts onto the main stack.</summary>
    private void LoadResource(string resource)
    {
        using var stream = typeof(LuaEnvironment).Assembly.GetManifestResourceStream(resource)
            ?? throw new LuaException($"the binding's script {resource} is missing from the assembly", "");
        var source = new byte[stream.Length];
        stream.ReadExactly(source);
        int status;
        fixed (byte* p = source)
        fixed (byte* name = "=host binding\0"u8)
        fixed (byte* mode = "t\0"u8)
            status = LuaNative.LoadBuffer(main, p, (nuint)source.Length, name, mode);
        if (status != LuaNative.StatusOk) throw new LuaException(LuaNative.ToText(main, -1) ?? $"{resource} failed to load", "");
    }

    private int[] RunBootstrap()
    {
        LoadResource("Vorn.LuaBinding.Bootstrap.lua");
        int status;

        LuaNative.PushLightUserdata(main, NativeEntry.FailMarker);
        Callable[] natives =
        [
            new NativeBody("member", static (env, L) => env.BindingAt(L, 1).ResolveInstance(L, 2)),
            new NativeBody("member_set", static (env, L) => env.BindingAt(L, 1).ResolveInstanceSet(L, 2)),
            new NativeBody("static", static (env, L) => env.BindingAt(L, 1).ResolveStatic(L, 2)),
            new NativeBody("static_set", static (env, L) => env.BindingAt(L, 1).ResolveStaticSet(L, 2)),
            new NativeBody("construct", static (env, L) => env.BindingAt(L, 1).PushConstructor(L)),
            new NativeBody("invoker", static (env, L) => env.BindingAt(L, 1).PushInvoker(L)),
            new NativeBody("host", static (env, L) => env.Lookup(L)),
            new NativeBody("keys", static (env, L) => env.BindingAt(L, 1).PushKeys(L)),
            new NativeBody("children", static (env, L) => env.PushChildren(L)),
            new NativeBody("tostring", static (env, L) => env.ObjectToString(L)),
            new NativeBody("equals", static (env, L) => env.ObjectEquals(L)),
            new NativeBody("collect", static (env, L) =>
            {
                env.Objects.ReleaseUserdata(L, 1);
                return 0;
            }),
        ];
        foreach (var native in natives) PushCallable(main, native);
        const int results = 12;
        status = LuaNative.PCall(main, natives.Length + 1, results, 0, 0, 0);
        if (status != LuaNative.StatusOk) throw new LuaException(LuaNative.ToText(main, -1) ?? "bootstrap failed", "");
        var refs = new int[results];
        for (int i = results - 1; i >= 0; i--) refs[i] = LuaNative.Ref(main, LuaNative.RegistryIndex);
        return refs;
    }

    // ---- public operations ----

    /// <summary>
    /// Adds a module loader consulted by <c>require</c> right after <c>package.preload</c> (and earlier host loaders).
    /// Its bytes are compiled as Lua source (never as precompiled bytecode) under the chunk name "@" + the rewritten name;
    /// null passes the request on to the standard loaders. An exception in the loader becomes a Lua error in <c>require</c>.
    /// </summary>
    public void AddLoader(ModuleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var L = EnterState();
        int top = LuaNative.GetTop(L);
        PushHandler(L);
        LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, addLoaderRef);
        PushCallable(L, new NativeBody("loader", (env, state) => RunLoader(loader, state)));
        ProtectedCall(L, 1, 0, top);
        LuaNative.SetTop(L, top);
    }

    private static int RunLoader(ModuleLoader loader, IntPtr L)
    {
        string name = LuaNative.ToText(L, 1) ?? "";
        byte[]? bytes = loader(ref name);
        if (bytes is null)
        {
            LuaNative.PushNil(L);
            return 1;
        }
        LuaNative.PushBytes(L, bytes);
        LuaNative.PushString(L, name);
        return 2;
    }

    /// <summary>Runs Lua source text as one chunk and returns its results in their natural host form.</summary>
    /// <param name="chunk">Lua source text (compiled as text only, never as bytecode).</param>
    /// <param name="chunkName">Name in messages and tracebacks: "chunk" gives <c>[string "chunk"]:LINE:</c>; "@name" gives <c>name:LINE:</c>.</param>
    /// <param name="environment">The chunk's _ENV; null runs it in the global environment.</param>
    /// <exception cref="LuaException">A syntax error (empty stack trace) or a runtime error (with the Lua traceback).</exception>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? environment = null) =>
        DoString(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName, environment);

    /// <inheritdoc cref="DoString(string, string, LuaTable?)"/>
    public object?[] DoString(ReadOnlySpan<byte> chunk, string chunkName = "chunk", LuaTable? environment = null)
    {
        ArgumentNullException.ThrowIfNull(chunkName);
        var L = EnterState();
        int top = LuaNative.GetTop(L);
        if (LuaNative.CheckStack(L, 4) == 0) throw new LuaException("stack overflow (too many nested calls)", "");
        PushHandler(L);
        int status;
        byte[] name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        byte empty = 0;
        fixed (byte* p = chunk)
        fixed (byte* n = name)
        fixed (byte* mode = "t\0"u8)
        {
            int guarded = Guard(1);
            status = LuaNative.LoadBuffer(L, chunk.Length == 0 ? &empty : p, (nuint)chunk.Length, n, mode);
            Guard(guarded);
        }
        if (status != LuaNative.StatusOk)
        {
            string message = LuaNative.ToText(L, -1) ?? "the chunk could not be loaded";
            LuaNative.SetTop(L, top);
            throw new LuaException(message, "");
        }
        if (environment is not null)
        {
            CheckOwn(environment);
            environment.Push(L);
            LuaNative.SetUpvalue(L, -2, 1);
        }
        ProtectedCall(L, 0, LuaNative.MultipleResults, top);
        var results = CollectResults(L, top + 2);
        LuaNative.SetTop(L, top);
        return results;
    }

    /// <summary>The global <paramref name="name"/> converted to <typeparamref name="T"/> (see <see cref="LuaTable.Get{T}(string)"/>).</summary>
    public T? GetGlobal<T>(string name) => Global.Get<T>(name);

    public void SetGlobal(string name, object? value) => Global.Set(name, value);

    /// <summary>A new empty Lua table.</summary>
    public LuaTable NewTable()
    {
        var L = EnterState();
        LuaNative.CreateTable(L, 0, 0);
        return new LuaTable(this, LuaNative.Ref(L, LuaNative.RegistryIndex));
    }

    /// <summary>
    /// Per-frame housekeeping: releases the Lua values of handles and delegates the .NET collector has finalized since
    /// the last tick. Main thread only.
    /// </summary>
    public void Tick()
    {
        var L = EnterState();
        lock (pendingReleases)
        {
            while (pendingReleases.TryDequeue(out int reference)) LuaNative.Unref(L, LuaNative.RegistryIndex, reference);
        }
        if (++ticks % 256 == 0) Prune();
    }

    private void Prune()
    {
        functionHandles.RemoveAll(w => !w.TryGetTarget(out var fn) || fn.IsDisposed);
        delegates.Prune();
    }

    /// <summary>One complete Lua garbage collection cycle (finalizers of collected host objects included).</summary>
    public void FullGc()
    {
        var L = EnterState();
        int top = LuaNative.GetTop(L);
        PushHandler(L);
        LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, collectRef);
        ProtectedCall(L, 0, 0, top);
        LuaNative.SetTop(L, top);
    }

    /// <summary>
    /// Closes the Lua state, whatever the host still holds: every handle made from it (function and table handles,
    /// delegates made from Lua functions, Lua routines) becomes inert. Calling such a delegate, resuming such a routine or
    /// using such a handle afterwards throws <see cref="ObjectDisposedException"/>; disposing or finalizing one does
    /// nothing. Refused from inside a Lua call (a host function called by Lua), since the state is running. Disposing
    /// twice does nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">Lua code is running (called from inside a call from Lua).</exception>
    public void Dispose()
    {
        if (IsDisposed) return;
        CheckThread();
        if (Depth > 0) throw new InvalidOperationException("the Lua environment cannot be disposed while Lua code is running (from inside a call from Lua)");
        // Marked first: __gc metamethods run by the close see a disposed environment, so they cannot start new work in it.
        IsDisposed = true;
        lock (interruptLock)
        {
            phase = Phase.Closing;
            if (Volatile.Read(ref interruptRequested) != 0)
            {
                ArmLocked();
                StartRearmerLocked();
            }
        }
        heap->Guarded = 0;
        LuaNative.Close(main);
        lock (interruptLock)
        {
            phase = Phase.Closed;
            Volatile.Write(ref interruptRequested, 0);
        }
        Interlocked.Decrement(ref liveCount);
        Objects.Clear();
        callables.Clear();
        functionHandles.Clear();
        delegates.Clear();
        delegateOrigins.Clear();
        lock (pendingReleases) pendingReleases.Clear();
        Unregister(Id);
        LuaHeap.Destroy(heap);
    }

    /// <summary>What scripts can reach on <paramref name="type"/>, one line per member ("method Add(integer, integer)", ...);
    /// empty for an unreachable type. For listings and snapshot tests of the exported surface.</summary>
    public IReadOnlyList<string> DescribeMembers(Type type)
    {
        CheckUsable();
        return ReachMembers(type).Select(m => m.Line).ToList();
    }

    /// <summary>The members scripts can reach on <paramref name="type"/>, ordered by listing line; empty for an unreachable type.</summary>
    internal IReadOnlyList<ReachableMember> ReachMembers(Type type)
    {
        CheckUsable();
        if (!Exports.IsReachable(type)) return [];
        return BindingFor(type).Reach();
    }

    // ---- state and thread checks ----

    internal IntPtr EnterState()
    {
        CheckUsable();
        return State;
    }

    internal void CheckUsable()
    {
        if (IsDisposed)
        {
            throw new ObjectDisposedException(nameof(LuaEnvironment),
                "the Lua environment was disposed and its state closed; its functions, tables, delegates and routines can no longer be used");
        }
        CheckThread();
    }

    private void CheckThread()
    {
        if (System.Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("a Lua environment can only be used on the thread that created it");
    }

    private void CheckOwn(LuaReference reference)
    {
        if (reference.Environment != this) throw new ArgumentException("the Lua value belongs to another environment");
        if (reference.IsDisposed)
        {
            CheckUsable();
            throw new ObjectDisposedException(reference.GetType().Name, "the Lua value's handle was disposed");
        }
    }

    // ---- references ----

    internal void QueueRelease(int reference)
    {
        if (IsDisposed) return;
        lock (pendingReleases) pendingReleases.Enqueue(reference);
    }

    internal void Release(int reference)
    {
        if (IsDisposed) return;
        if (System.Environment.CurrentManagedThreadId == ownerThread) LuaNative.Unref(State, LuaNative.RegistryIndex, reference);
        else
        {
            lock (pendingReleases) pendingReleases.Enqueue(reference);
        }
    }

    internal Callable? CallableAt(int index) => (uint)index < (uint)callables.Count ? callables[index] : null;

    internal void PushCallable(IntPtr L, Callable callable)
    {
        if (callable.Index < 0)
        {
            callable.Index = callables.Count;
            callables.Add(callable);
        }
        NativeEntry.PushClosure(L, Id, callable.Index);
    }

    internal void PushHandler(IntPtr L) => LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, handlerRef);

    /// <summary>Calls the function below its <paramref name="args"/>, with the handler at <paramref name="top"/> + 1; throws on error.</summary>
    private void ProtectedCall(IntPtr L, int args, int results, int top)
    {
        depth++;
        int guarded = Guard(1);
        int status;
        try
        {
            status = LuaNative.PCall(L, args, results, top + 1, 0, 0);
        }
        finally
        {
            Guard(guarded);
            LeaveLua();
        }
        if (status != LuaNative.StatusOk) throw TakeError(L, status, top);
    }

    private object?[] CollectResults(IntPtr L, int first)
    {
        int last = LuaNative.GetTop(L);
        if (last < first) return [];
        var results = new object?[last - first + 1];
        for (int i = 0; i < results.Length; i++) results[i] = ToObject(L, first + i);
        return results;
    }

    /// <summary>Turns the failed protected call's message (at the top) and the handler's traceback into an exception; restores <paramref name="top"/>.</summary>
    internal LuaException TakeError(IntPtr L, int status, int top)
    {
        string message = LuaNative.Type(L, -1) is LuaNative.TypeString or LuaNative.TypeNumber
            ? LuaNative.ToText(L, -1) ?? ""
            : $"(error object is a {LuaNative.TypeName(LuaNative.Type(L, -1))} value)";
        string traceback = "";
        if (status == LuaNative.StatusRuntimeError)
        {
            LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, lastRef);
            if (LuaNative.RawGetInteger(L, -1, 1) == LuaNative.TypeString) traceback = LuaNative.ToText(L, -1) ?? "";
            LuaNative.PushNil(L);
            LuaNative.RawSetInteger(L, -3, 1);
        }
        LuaNative.SetTop(L, top);
        // The script's garbage may fill the heap; the string buffers of Lua's own library do not collect before failing.
        if (status == LuaNative.StatusMemoryError) CollectAfterMemoryError(L);
        return new LuaException(message, traceback, TakeHostFailure(message));
    }

    internal void CollectAfterMemoryError(IntPtr L)
    {
        if (LuaNative.CheckStack(L, 2) == 0) return;
        int top = LuaNative.GetTop(L);
        LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, collectRef);
        LuaNative.PCall(L, 0, 0, 0, 0, 0);
        LuaNative.SetTop(L, top);
    }

    /// <summary>The host exception behind a Lua error message, when the error began as a failing host call.</summary>
    internal Exception? TakeHostFailure(string message)
    {
        if (lastFailure is not { } failure || !message.Contains(failure.Text, StringComparison.Ordinal)) return null;
        lastFailure = null;
        return failure.Exception;
    }

    /// <summary>The message a failing host call gives Lua; remembers the exception for the <see cref="LuaException"/> that may follow.</summary>
    internal string DescribeFailure(IntPtr L, Callable? callable, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        string name = callable?.Name ?? "host function";
        string text = e switch
        {
            // Counted as the script wrote it, receiver left out: go:GetComponent(nil) is argument #1 of GetComponent.
            ArgumentMismatchException { Expected: ArgumentMismatchException.ClassTable } mismatch =>
                $"expected a class table, got {mismatch.Actual} (argument #{mismatch.Index - ((callable as MethodCallable)?.ArgumentBase ?? 1) + 1} of {name[(name.LastIndexOf('.') + 1)..]})",
            ArgumentMismatchException mismatch => $"bad argument #{mismatch.Index} to '{name}' ({mismatch.Message})",
            BindingException or LuaException => e.Message,
            _ => $"{e.Message} ({e.GetType().Name} in {name})",
        };
        lastFailure = (text, e);
        return text;
    }

    internal string CoroutineTraceback(IntPtr L, int threadRef)
    {
        int top = LuaNative.GetTop(L);
        PushHandler(L);
        LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, coTracebackRef);
        LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, threadRef);
        int guarded = Guard(1);
        int status = LuaNative.PCall(L, 1, 1, top + 1, 0, 0);
        Guard(guarded);
        string traceback = status == LuaNative.StatusOk ? LuaNative.ToText(L, -1) ?? "" : "";
        LuaNative.SetTop(L, top);
        return traceback;
    }

    /// <summary>The delegates made from Lua functions, by the function's address and the delegate type, held weakly.</summary>
    private sealed class DelegateCache
    {
        private readonly Dictionary<Type, Dictionary<IntPtr, WeakReference<Delegate>>> byType = new(ReferenceEqualityComparer.Instance);

        public bool TryGetValue((IntPtr Function, Type Type) key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out WeakReference<Delegate> weak)
        {
            weak = null;
            return byType.TryGetValue(key.Type, out var made) && made.TryGetValue(key.Function, out weak);
        }

        public WeakReference<Delegate> this[(IntPtr Function, Type Type) key]
        {
            set
            {
                if (!byType.TryGetValue(key.Type, out var made)) byType[key.Type] = made = new();
                made[key.Function] = value;
            }
        }

        /// <summary>Drops the entries whose delegate was collected.</summary>
        public void Prune()
        {
            List<IntPtr>? dead = null;
            foreach (var made in byType.Values)
            {
                foreach (var (function, weak) in made)
                {
                    if (!weak.TryGetTarget(out _)) (dead ??= new()).Add(function);
                }
                if (dead is null) continue;
                foreach (var function in dead) made.Remove(function);
                dead.Clear();
            }
        }

        public void Clear() => byType.Clear();
    }
}
