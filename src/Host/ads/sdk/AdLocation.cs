namespace vorn.ads;

/// <summary>Where the ad network says the user is.</summary>
public enum AdLocation
{
    /// <summary>Not known: the network could not be asked or gave no answer.</summary>
    Unknown = 0,
    /// <summary>In the European Union, where consent must be asked before ads are personalised.</summary>
    InEu = 1,
    OutsideEu = 2,
}
