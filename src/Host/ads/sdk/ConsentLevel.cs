namespace vorn.ads;

/// <summary>The user's answer to the consent dialog, as the SDK keeps it.</summary>
public enum ConsentLevel
{
    /// <summary>Not asked yet, or not answered.</summary>
    Unknown = 0,
    Given = 1,
    Denied = 2,
}
