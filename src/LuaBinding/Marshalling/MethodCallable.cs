using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding.Marshalling;

/// <summary>A method group (or constructors, or an indexer) as one Lua function: picks the overload, then runs its invoker.</summary>
internal sealed class MethodCallable : Callable
{
    private readonly Overload[] overloads;
    private readonly int argBase;
    // By argument count: the one overload taking that many, or null when several do (they are scored) or none does.
    private readonly Overload?[] onlyByCount;

    /// <param name="name">Full name in messages: the type's name, a dot and the member's.</param>
    /// <param name="overloads">The signatures the call chooses from, at least one.</param>
    /// <param name="argBase">Stack index of the first argument: 2 when the receiver comes first, 1 otherwise.</param>
    public MethodCallable(string name, Overload[] overloads, int argBase) : base(name)
    {
        this.overloads = overloads;
        this.argBase = argBase;
        Multi = overloads.Any(o => o.Multi);
        int n = overloads[0].Min;
        Arity = overloads.All(o => o.Min == n && o.Max == n) ? n + argBase - 1 : -1;
        // A loop, not Max over a selector: that query over integers would be compiled at the first call of a host method.
        int longest = 0;
        foreach (var o in overloads) longest = Math.Max(longest, Math.Min(o.Max, o.Min + 8));
        onlyByCount = new Overload?[longest + 1];
        for (int count = 0; count < onlyByCount.Length; count++)
        {
            var taking = overloads.Where(o => o.Accepts(count)).ToArray();
            onlyByCount[count] = taking.Length == 1 ? taking[0] : null;
        }
    }

    public bool Multi { get; }

    public IReadOnlyList<Overload> Overloads => overloads;

    /// <summary>Stack index of the first argument after the receiver.</summary>
    public int ArgumentBase => argBase;

    /// <summary>Lua arguments (the receiver included) every overload takes, or -1 when the count varies.</summary>
    public int Arity { get; }

    public override int Invoke(LuaEnvironment env, IntPtr L)
    {
        int argCount = Math.Max(0, LuaNative.GetTop(L) - argBase + 1);
        Overload chosen;
        if (overloads.Length == 1)
        {
            chosen = overloads[0];
            if (!chosen.Accepts(argCount))
            {
                CheckReceiver(env, L);
                throw new BindingException($"wrong number of arguments to '{Name}' ({Expect(chosen)} expected, got {argCount})");
            }
        }
        // When only one overload takes this many arguments there is nothing to choose: its readers check the arguments
        // (and name the one that does not fit), so scoring them all first would only cost time.
        else chosen = (uint)argCount < (uint)onlyByCount.Length && onlyByCount[argCount] is { } only ? only : Choose(env, L, argCount);
        return chosen.Invoker(env, L, argBase, argCount);
    }

    private Overload Choose(LuaEnvironment env, IntPtr L, int argCount)
    {
        Overload? best = null;
        int bestScore = -1;
        foreach (var overload in overloads)
        {
            int score = overload.Score(env, L, argBase, argCount);
            if (score > bestScore)
            {
                best = overload;
                bestScore = score;
            }
        }
        if (best is not null) return best;
        throw NoOverload(env, L, argCount);
    }

    // Kept out of Choose: a lambda there would capture its parameters, and the closure would be made on every call.
    private Exception NoOverload(LuaEnvironment env, IntPtr L, int argCount)
    {
        CheckReceiver(env, L);
        var got = new string[argCount];
        for (int i = 0; i < argCount; i++) got[i] = LuaNative.TypeName(LuaNative.Type(L, argBase + i));
        return new BindingException(
            $"no overload of '{Name}' takes ({string.Join(", ", got)}); it takes {string.Join(" or ", overloads.Select(o => o.Signature(Name)))}");
    }

    /// <summary>A call made with '.' instead of ':' shows up as a missing receiver; say so rather than count arguments.</summary>
    private void CheckReceiver(LuaEnvironment env, IntPtr L)
    {
        if (argBase == 2 && env.TypeAt(L, 1) is null)
            throw new ArgumentMismatchException(1, "object (call it with ':')", LuaNative.TypeName(LuaNative.Type(L, 1)));
    }

    private static string Expect(Overload o) => o.Max == int.MaxValue ? $"at least {o.Min}" : o.Min == o.Max ? o.Min.ToString() : $"{o.Min} to {o.Max}";
}
