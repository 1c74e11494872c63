namespace Vorn.ScriptDocs;

/// <summary>The parts of one member's doc comment, each already turned into one line of Markdown (empty when absent).</summary>
public sealed record DocComment(string Summary, string Remarks, string Returns, string Value, IReadOnlyDictionary<string, string> Parameters)
{
    public static readonly DocComment None = new("", "", "", "", new Dictionary<string, string>());

    public bool IsEmpty => Summary.Length == 0 && Remarks.Length == 0 && Returns.Length == 0 && Value.Length == 0 && Parameters.Count == 0;
}
