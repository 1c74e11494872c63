namespace Vorn.DemoServer;

/// <summary>An app the demo ad network knows: its id (14 lower-case hex characters), its key (33) and its placements (14 each).</summary>
public sealed record AdApp(string AppId, string AppKey, IReadOnlyList<string> Placements);
