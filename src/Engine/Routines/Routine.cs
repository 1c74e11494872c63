using System.Collections;

namespace Vorn.Engine;

/// <summary>A running routine: an enumerator resumed once per frame after the frame hooks. Yield it to wait for it.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(ScriptComponent owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public ScriptComponent Owner { get; }

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Frame count of the loop when the routine last ran, so one started during a frame first resumes on the next.</summary>
    internal int LastFrame { get; set; }

    /// <summary>What the routine waits for now: absent (the next frame), an <see cref="IWaitable"/>, an <see cref="AsyncOperation"/> or a <see cref="Routine"/>.</summary>
    internal object? Waiting { get; private set; }

    // True while the body runs (or is being disposed): a stop from inside it waits until the body has returned.
    private bool busy;

    /// <summary>
    /// Stops the routine. Its unfinished enumerators are disposed, innermost first, so their finally blocks release what
    /// they hold (a web request, a file); a routine that stops itself is disposed once its body has returned.
    /// </summary>
    public void Stop()
    {
        IsDone = true;
        Waiting = null;
        if (!busy) Release();
    }

    private void Release()
    {
        busy = true;
        try
        {
            while (stack.Count > 0) DisposeQuietly(stack.Pop());
        }
        finally { busy = false; }
    }

    private void DisposeQuietly(IEnumerator e)
    {
        if (e is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception ex) { EngineLog.Exception(ex, Owner); }
    }

    /// <summary>Whether the routine may resume this frame.</summary>
    internal bool Ready => Waiting switch
    {
        null => true,
        IWaitable w => !w.KeepWaiting,
        AsyncOperation op => op.IsDone,
        Routine r => r.IsDone,
        _ => true,
    };

    /// <summary>Runs the routine up to its next yield. Nested enumerators run inline, as part of this routine.</summary>
    internal void Advance()
    {
        while (!IsDone)
        {
            var top = stack.Peek();
            bool more;
            busy = true;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                busy = false;
                EngineLog.Exception(e, Owner);
                Stop();
                return;
            }
            busy = false;
            // The body may have stopped its own routine (or disabled its component) before yielding.
            if (IsDone) { Release(); return; }
            if (!more)
            {
                stack.Pop();
                DisposeQuietly(top);
                if (stack.Count == 0) { Stop(); return; }
                continue;
            }
            if (top.Current is IEnumerator nested and not IWaitable) { stack.Push(nested); continue; }
            Waiting = top.Current;
            return;
        }
    }
}
