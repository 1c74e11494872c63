/*
 * Supplies the binding tests with one class that has fields, properties, events, overloads and
 * out, ref, optional and variadic parameters at several access levels. Its public members must
 * match the expected listings in ReachTests, and the private, internal and protected ones are
 * there to be found unreachable.
 */
namespace Vorn.LuaBinding.Tests.Fixtures;

/// <summary>A host class with members of every kind and visibility.</summary>
public class Counter
{
    public int Value;
    public string Label { get; set; } = "counter";
    public int ReadOnlyValue => Value * 10;
    public static int Created;
    public static string Motto { get; set; } = "count on it";
    public const int Limit = 99;

    private int secret = 7;
    internal int InternalValue = 8;
    protected int ProtectedValue = 9;
    private static int hiddenStatic = 10;
    private string Private { get; set; } = "private";

    /// <summary>
    /// All constructors chain to this one, so Created rises once per object. Counter("x") runs
    /// through Counter(1) to here and ends with Value 1 and Label "x". Created is static and keeps
    /// counting across tests.
    /// </summary>
    public Counter() => Created++;
    public Counter(int value) : this() => Value = value;
    public Counter(string label, int value = 1) : this(value) => Label = label;

    public event Action<int>? Changed;
    public static event Action<string>? Announced;
    public ListenerList Listeners { get; } = new();

    public void Raise(int v) => Changed?.Invoke(v);
    public static void Announce(string text) => Announced?.Invoke(text);
    public int Twice(int x) => x * 2;
    public static int Add(int a, int b) => a + b;

    /// <summary>
    /// Each overload returns the name of its own parameter types, so a test can tell which one a
    /// Lua call picked.
    /// </summary>
    public string Describe(int x) => "int";
    public string Describe(double x) => "double";
    public string Describe(string x) => "string";
    public string Describe(Counter x) => "Counter";
    public string Describe(int a, int b) => "int,int";

    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);
    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);
    /// <summary>
    /// Divide(7, 2) returns 3 with remainder 1; a zero divisor throws DivideByZeroException.
    /// </summary>
    public static int Divide(int a, int b, out int remainder)
    {
        remainder = a % b;
        return a / b;
    }
    public static int Scale(int x, int factor = 10) => x * factor;
    public static int Sum(params int[] values) => values.Sum();
    public T Echo<T>(T value) => value;

    public static void Fail(string message) => throw new InvalidOperationException(message);
    public int Secret() => secret + hiddenStatic;
    private void Hidden() { }
    internal void InternalMethod() { }
    protected void ProtectedMethod() { }

    public override string ToString() => $"Counter({Label}, {Value})";
}
