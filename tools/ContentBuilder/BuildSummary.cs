namespace Vorn.ContentBuilder;

/// <summary>How many outputs a build wrote, left as they were, and removed because their sources are gone.</summary>
public sealed record BuildSummary(int Built, int Unchanged, int Removed);
