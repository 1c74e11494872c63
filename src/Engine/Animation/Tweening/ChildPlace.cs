namespace Vorn.Engine;

/// <summary>Where a child goes on a sequence's timeline.</summary>
internal enum ChildPlace : byte { Append, Join, At, Prepend }
