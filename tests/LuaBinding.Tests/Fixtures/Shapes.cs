/*
 * Provides the enum, delegates and host functions that tests call from Lua to check conversions
 * and callbacks. The Echo methods return their argument unchanged, so any difference a test sees
 * comes from the crossing. Host keeps a stored callback and an environment in static fields, which
 * outlive a single test and must be set before CallStored or DisposeEnvironment is used.
 */
using System.Collections;

namespace Vorn.LuaBinding.Tests.Fixtures;

/// <summary>
/// The values have gaps and no zero, so a number can be told from a position, and default(Mood)
/// matches no named member.
/// </summary>
public enum Mood { Calm = 1, Angry = 5, Sleepy = 9 }

/// <summary>A cell size callback, a function shape declared on its own type.</summary>
public delegate Vec2 CellSizeForIndex(int index);

/// <summary>A scene-object stand-in: the shapes pass objects of it.</summary>
public sealed class Thing
{
    public Thing(string name) => Name = name;
    public string Name { get; }
    public Vec2 Position { get; set; }
    public override string ToString() => $"Thing({Name})";
}

/// <summary>Host operations that take Lua functions and values of each kind.</summary>
public static class Host
{
    public static Action<bool, string, string, long>? Stored;
    public static void Store(Action<bool, string, string, long> callback) => Stored = callback;
    public static void CallStored(bool ok, string body, string tag, long code) => Stored!(ok, body, tag, code);
    /// <summary>
    /// The cast drops the fraction: a result of 2.9 becomes 2.
    /// </summary>
    public static int Apply(Func<double, double, double> f, double a, double b) => (int)f(a, b);
    /// <summary>
    /// Counts from 1 to n inclusive, as Lua loops do; with n of 0 or less the function is not
    /// called.
    /// </summary>
    public static void Each(int n, Action<int> f)
    {
        for (int i = 1; i <= n; i++) f(i);
    }

    /// <summary>
    /// The limit is tested before MoveNext, so a coroutine is not resumed once more after the last
    /// value wanted. Null values appear as "nil": yields of 1 and nil give "1,nil".
    /// </summary>
    public static object? Steps(IEnumerator routine, int limit)
    {
        var seen = new List<object?>();
        for (int i = 0; i < limit && routine.MoveNext(); i++) seen.Add(routine.Current);
        return string.Join(",", seen.Select(s => s?.ToString() ?? "nil"));
    }

    public static long EchoLong(long v) => v;
    public static int EchoInt(int v) => v;
    public static byte EchoByte(byte v) => v;
    public static double EchoDouble(double v) => v;
    public static float EchoFloat(float v) => v;
    public static bool EchoBool(bool v) => v;
    public static string? EchoString(string? v) => v;
    public static byte[]? EchoBytes(byte[]? v) => v;
    public static object? EchoObject(object? v) => v;
    public static Mood EchoMood(Mood v) => v;
    public static Mood? EchoMaybe(Mood? v) => v;
    public static char EchoChar(char v) => v;
    public static LuaTable? EchoTable(LuaTable? t) => t;
    public static int[] Numbers(int n) => Enumerable.Range(1, n).ToArray();
    public static int SumArray(int[] values) => values.Sum();
    public static string Text(int length) => new('z', length);
    public static string TypeName(object? v) => v?.GetType().Name ?? "null";
    public static string Length(byte[] bytes) => $"{bytes.Length}:{string.Join(" ", bytes)}";
    /// <summary>
    /// Works on UTF-16 units: "A" gives 0041, and a character beyond FFFF gives two groups.
    /// </summary>
    public static string Chars(string text) => string.Join(" ", text.Select(c => ((int)c).ToString("X4")));
    public static string NameOf(Type type) => type.Name;
    public static object? Make(Type type) => Activator.CreateInstance(type);
    /// <summary>
    /// The declared result is object, so the Type behind it reaches the binding only through its
    /// runtime type.
    /// </summary>
    public static object ReflectionObject() => typeof(System.IO.File);
    public static object AssemblyObject() => typeof(Host).Assembly;
    public static Action HostAction(Action<string> log) => () => log("host action ran");
    /// <summary>
    /// The declared type is public but the object is an internal subclass, which lets tests check
    /// that its Extra stays hidden.
    /// </summary>
    public static Counter Hidden() => new InternalCounter();
    public static LuaEnvironment? Environment;
    public static void DisposeEnvironment() => Environment!.Dispose();
    public static Vec2 Scaled(Vec2 v, float k) => v * k;
    public static void EachMood(int n, Action<Mood> f)
    {
        for (int i = 0; i < n; i++) f(Mood.Angry);
    }
}

/// <summary>Not public: scripts see objects of it only as the public base.</summary>
internal sealed class InternalCounter : Counter
{
    public int Extra => 1;
}

/// <summary>Carries the export marker, as some host classes do.</summary>
[Vorn.LuaBinding.Exports.LuaExport]
public sealed class Marked
{
    /// <summary>A public nested type, reached through the class table.</summary>
    public enum Kind { One = 1, Two = 2 }

    public sealed class Inner
    {
        public string Say() => "inner";
    }
}

/// <summary>A function shape marked on its own type.</summary>
[Vorn.LuaBinding.Exports.LuaExport]
public delegate void MarkedCallback(Thing thing, int index);
