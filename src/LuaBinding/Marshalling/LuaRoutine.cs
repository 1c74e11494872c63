using System.Collections;
using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding.Marshalling;

/// <summary>
/// A Lua function run as a routine: a coroutine resumed by each <see cref="MoveNext"/>. What it yields becomes
/// <see cref="Current"/> (nothing: the next frame; a host object such as a wait: that object). An error inside it is
/// thrown from <see cref="MoveNext"/> as a <see cref="LuaException"/> with the coroutine's traceback.
/// </summary>
internal sealed class LuaRoutine : IEnumerator, IDisposable
{
    private LuaFunction? body;
    private int threadRef = LuaNative.NoRef;
    private IntPtr thread;
    private bool started;

    public LuaRoutine(LuaFunction body) => this.body = body;

    ~LuaRoutine()
    {
        // Dropped unfinished: the coroutine's registry slot is released by the environment's next tick.
        if (threadRef != LuaNative.NoRef) body?.Environment.QueueRelease(threadRef);
    }

    public object? Current { get; private set; }

    public unsafe bool MoveNext()
    {
        if (body is null) return false;
        var env = body.Environment;
        var L = env.EnterState();
        int top = LuaNative.GetTop(L);
        int args = 0;
        if (!started)
        {
            started = true;
            thread = LuaNative.NewThread(L);
            threadRef = LuaNative.Ref(L, LuaNative.RegistryIndex);
            env.RegisterThread(L, threadRef);
            body.Push(thread);
        }
        int results;
        int status;
        env.Depth++;
        var resumer = env.SwitchRunning(thread);
        int guarded = env.Guard(1);
        try
        {
            status = LuaNative.Resume(thread, L, args, &results);
        }
        finally
        {
            env.Guard(guarded);
            env.SwitchRunning(resumer);
            env.LeaveLua();
        }
        if (status == LuaNative.StatusYield)
        {
            Current = results > 0 ? env.ToObject(thread, -results) : null;
            LuaNative.SetTop(thread, 0);
            LuaNative.SetTop(L, top);
            return true;
        }
        Current = null;
        if (status == LuaNative.StatusOk)
        {
            Release();
            LuaNative.SetTop(L, top);
            return false;
        }
        string message = LuaNative.Type(thread, -1) is LuaNative.TypeString or LuaNative.TypeNumber
            ? LuaNative.ToText(thread, -1) ?? ""
            : $"(error object is a {LuaNative.TypeName(LuaNative.Type(thread, -1))} value)";
        string traceback = env.CoroutineTraceback(L, threadRef);
        Release();
        LuaNative.SetTop(L, top);
        if (status == LuaNative.StatusMemoryError) env.CollectAfterMemoryError(L);
        throw new LuaException(message, traceback, env.TakeHostFailure(message));
    }

    public void Reset() => throw new NotSupportedException("a Lua routine cannot be restarted");

    public void Dispose() => Release();

    private void Release()
    {
        if (body is null) return;
        if (threadRef != LuaNative.NoRef) body.Environment.Release(threadRef);
        threadRef = LuaNative.NoRef;
        thread = IntPtr.Zero;
        body.Dispose();
        body = null;
        GC.SuppressFinalize(this);
    }
}
