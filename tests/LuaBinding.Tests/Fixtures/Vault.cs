using Vorn.LuaBinding.Exports;

namespace Vorn.LuaBinding.Tests.Fixtures;

/// <summary>A host class whose public surface is partly the host's alone.</summary>
public class Vault
{
    public string Label = "vault";
    [HostOnly] public string Key = "secret key";
    [HostOnly] public string Combination { get; set; } = "1234";
    [HostOnly] public static void Wipe() { }
    [HostOnly] public virtual string Open() => "opened";
    [HostOnly] public event Action? Opened;
    public string Peek() => Opened is null ? "closed" : "watched";

    [HostOnly]
    public Vault(string key) => Key = key;

    public Vault() { }

    /// <summary>Hidden with everything in it.</summary>
    [HostOnly]
    public sealed class Lock
    {
        public sealed class Pin { }
    }
}

/// <summary>An override of a host-only member stays hidden.</summary>
public sealed class StrongVault : Vault
{
    public override string Open() => "opened harder";
}

/// <summary>A whole type for the host only: scripts see objects of it as their visible base.</summary>
[HostOnly]
public sealed class HostService : Counter
{
    public string Shutdown() => "down";
    public static HostService Make() => new();
}

public static class Services
{
    public static Counter Service() => new HostService();
    public static HostService Typed() => new();
}

/// <summary>A signal the Lua side raises for a waiting host thread.</summary>
public sealed class Signal
{
    private readonly ManualResetEventSlim set = new();
    public void Set() => set.Set();
    public void Wait() => set.Wait();
}
