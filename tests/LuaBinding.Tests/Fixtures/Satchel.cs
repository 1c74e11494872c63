/*
 * Offers collections with known contents so that tests can pass them between Lua and the host as
 * fields, properties, arguments and results.
 */
namespace Vorn.LuaBinding.Tests.Fixtures;

/// <summary>Lists and dictionaries of several element types as fields, properties, parameters and results.</summary>
public sealed class Satchel
{
    public List<float> Weights = [1.5f, 2.25f];

    public List<string> Names { get; set; } = ["rope"];

    public List<Counter> Counters = [new(1), new(2)];

    public Dictionary<string, List<string>> Depends = new() { ["ui"] = ["base", "fonts"] };

    public Dictionary<string, int> Ages = new() { ["ann"] = 31, ["bo"] = 7 };

    /// <summary>
    /// Returns the Weights list itself behind a read-only interface, so later changes to Weights
    /// show through it.
    /// </summary>
    public IReadOnlyList<float> Fixed => Weights;

    public float Sum(List<float> values) => values.Sum();

    public int CountAges(IReadOnlyDictionary<string, int> ages) => ages.Values.Sum();

    public string Join(IEnumerable<string> parts) => string.Join(",", parts);

    /// <summary>
    /// Adds up the inner lists: [[1, 2], [3]] gives 6, and an empty outer list gives 0.
    /// </summary>
    public static int Total(List<List<int>> rows) => rows.Sum(r => r.Sum());
}
