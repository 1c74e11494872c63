namespace vorn.ads;

/// <summary>An ad exchange that did not give a usable reply; the message is what listeners and events are told.</summary>
internal sealed class AdException(string message) : Exception(message);
