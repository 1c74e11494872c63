using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding;

public sealed unsafe partial class LuaEnvironment
{
    private enum Phase { Open, Closing, Closed }

    private readonly object interruptLock = new();
    private int interruptRequested;
    private Phase phase;
    private Thread? rearmer;
    // The Lua thread now running (main, or a coroutine being resumed), kept in a registry slot so it stays alive while
    // the interrupt thread may set its hook. Changed on the owner thread, under interruptLock.
    private IntPtr running;
    private int runningRef = LuaNative.NoRef;
    private IntPtr nativeHook;
    private int hooksRef = LuaNative.NoRef, onHookRef = LuaNative.NoRef;

    /// <summary>
    /// Asks the running Lua code to stop: it raises the Lua error "interrupted" at its next instruction, in whichever
    /// coroutine runs, and again at each instruction until the host's outermost call into Lua returns (so a
    /// <c>pcall</c> cannot swallow it); the host gets the usual <see cref="LuaException"/>. When no Lua code runs, the
    /// next call into Lua is interrupted. Also ends a <c>__gc</c> metamethod that loops for ever, during a collection
    /// or while <see cref="Dispose"/> closes the state. Callable from any thread (a signal handler, say); does nothing
    /// once the environment is disposed.
    /// </summary>
    public void RequestInterrupt()
    {
        lock (interruptLock)
        {
            if (phase == Phase.Closed) return;
            Volatile.Write(ref interruptRequested, 1);
            ArmLocked();
            StartRearmerLocked();
        }
    }

    /// <summary>True from <see cref="RequestInterrupt"/> until the interrupted call has returned to the host.</summary>
    public bool IsInterruptRequested => Volatile.Read(ref interruptRequested) != 0;

    // Lua turns hooks off inside finalizers (and a script may change its own), so while an interrupt waits, a helper
    // thread arms the hooks again every millisecond. It stops once the interrupt is served, or when no Lua code runs
    // and the state is not closing (the armed main thread then stops the next call).
    private void StartRearmerLocked()
    {
        if (rearmer is { IsAlive: true }) return;
        rearmer = new Thread(Rearm) { IsBackground = true, Name = "Lua interrupt" };
        rearmer.Start();
    }

    private void Rearm()
    {
        while (true)
        {
            Thread.Sleep(1);
            lock (interruptLock)
            {
                if (Volatile.Read(ref interruptRequested) == 0 || phase == Phase.Closed) return;
                ArmLocked();
                if (phase == Phase.Open && Volatile.Read(ref depth) == 0) return;
            }
        }
    }

    /// <summary>Sets the interrupting hook on the main thread and the running one; only while the state's memory lives.</summary>
    private void ArmLocked()
    {
        if (phase == Phase.Closed || nativeHook == IntPtr.Zero) return;
        LuaHeap.EnterGate(heap);
        try
        {
            if (heap->Freed != 0) return;
            Arm(main);
            if (phase == Phase.Open && running != IntPtr.Zero && running != main) Arm(running);
        }
        finally
        {
            LuaHeap.LeaveGate(heap);
        }
    }

    private void Arm(IntPtr L)
    {
        LuaNative.SetHook(L, nativeHook, LuaNative.MaskCount, 1);
        HookSwitch.Reopen(L);
    }

    /// <summary>Makes <paramref name="thread"/> the running Lua thread (owner thread only); returns the one before.</summary>
    /// <remarks>The caller keeps the thread alive meanwhile (a routine's registry reference, or the registry slot the Lua side sets).</remarks>
    internal IntPtr SwitchRunning(IntPtr thread)
    {
        lock (interruptLock)
        {
            var previous = running;
            running = thread;
            if (Volatile.Read(ref interruptRequested) != 0) ArmLocked();
            return previous;
        }
    }

    /// <summary>The Lua side's report of the thread it resumes or returns to (argument 1).</summary>
    private int Track(IntPtr L)
    {
        var thread = LuaNative.ToThread(L, 1);
        if (thread == IntPtr.Zero) return 0;
        LuaNative.PushValue(L, 1);
        LuaNative.RawSetInteger(L, LuaNative.RegistryIndex, runningRef);
        SwitchRunning(thread);
        return 0;
    }

    /// <summary>Leaves one host call into Lua; at the outermost, forgets a served interrupt and any stale running thread.</summary>
    internal void LeaveLua()
    {
        if (--depth != 0) return;
        if (running != main || Volatile.Read(ref interruptRequested) != 0)
        {
            lock (interruptLock)
            {
                running = main;
                if (Volatile.Read(ref interruptRequested) != 0)
                {
                    Volatile.Write(ref interruptRequested, 0);
                    LuaNative.SetHook(main, IntPtr.Zero, 0, 0);
                }
            }
            if (runningRef != LuaNative.NoRef)
            {
                LuaNative.PushThread(main);
                LuaNative.RawSetInteger(main, LuaNative.RegistryIndex, runningRef);
            }
        }
    }

    /// <summary>The check the Lua hook makes: true while an interrupt waits; otherwise the calling thread's stale hook is cleared.</summary>
    private int Interrupted(IntPtr L)
    {
        bool pending = Volatile.Read(ref interruptRequested) != 0;
        if (!pending) LuaNative.SetHook(L, IntPtr.Zero, 0, 0);
        LuaNative.PushBoolean(L, pending ? 1 : 0);
        return 1;
    }

    /// <summary>Gives a thread the Lua-side hook entry, so that the interrupt reaches it (coroutines made by the host).</summary>
    internal void RegisterThread(IntPtr L, int threadRef)
    {
        if (hooksRef == LuaNative.NoRef) return;
        LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, hooksRef);
        LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, threadRef);
        LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, onHookRef);
        LuaNative.RawSet(L, -3);
        LuaNative.Pop(L, 1);
    }
}
