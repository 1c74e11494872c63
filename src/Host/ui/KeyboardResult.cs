namespace vorn.framework;

/// <summary>What the on-screen keyboard reports with each of its events: the text as it stands.</summary>
public sealed class KeyboardResult
{
    public KeyboardResult(string value) => this.value = value ?? "";

    /// <summary>The keyboard's text.</summary>
    public string value { get; }
}
