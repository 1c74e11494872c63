namespace Vorn.Examples.Tests.ScriptDocs;

/// <summary>A generic type with members of every kind whose identifiers the compiler spells in its own way.</summary>
/// <typeparam name="T">Anything.</typeparam>
public class Shelf<T>
{
    /// <summary>A field.</summary>
    public T? Held;

    /// <summary>Made empty.</summary>
    public Shelf() { }

    /// <summary>Made holding <paramref name="item"/>.</summary>
    /// <param name="item">What it holds.</param>
    public Shelf(T item) => Held = item;

    /// <summary>By index.</summary>
    public T? this[int index] => Held;

    /// <summary>Raised on change.</summary>
    public event Action<T>? Changed;

    /// <summary>A property.</summary>
    public int Count { get; set; }

    /// <summary>Takes a ref, an out, an array, a list of the type's own parameter and params.</summary>
    public bool Take(ref int a, out string b, int[] c, List<T> d, params object[] rest)
    {
        b = "";
        Changed?.Invoke(Held!);
        return a + c.Length + d.Count + rest.Length > 0;
    }

    /// <summary>A generic method.</summary>
    public TOut Convert<TOut>(Func<T, TOut> f, TOut[] fallback) => f(Held!);

    /// <summary>The nested type.</summary>
    public sealed class Box
    {
        /// <summary>Made closed.</summary>
        public Box() { }

        /// <summary>On the nested type.</summary>
        public void Open(Dictionary<string, List<T>> contents) { }
    }

    /// <summary>An operator.</summary>
    public static Shelf<T> operator +(Shelf<T> a, Shelf<T> b) => a;

    /// <summary>A conversion.</summary>
    public static explicit operator int(Shelf<T> s) => s.Count;
}

/// <summary>A type whose comments use every element the reference turns into Markdown.</summary>
public class Commented
{
    /// <summary>Made plain.</summary>
    public Commented() { }

    /// <summary>Calls <see cref="Shelf{T}.Take"/> with <paramref name="text"/>, or gives <see langword="null"/>; see <c>a * b</c>.
    /// <para>Second paragraph.</para></summary>
    /// <param name="text">The   text,
    /// over two lines.</param>
    /// <returns>A <see cref="Commented"/>.</returns>
    public virtual Commented? Act(string text) => this;
}

/// <summary>Takes its comments from what it overrides.</summary>
public sealed class Derived : Commented
{
    /// <summary>Made derived.</summary>
    public Derived() { }

    /// <inheritdoc/>
    public override Commented? Act(string text) => null;

    /// <inheritdoc cref="Shelf{T}.Count"/>
    public int Size => 0;
}
