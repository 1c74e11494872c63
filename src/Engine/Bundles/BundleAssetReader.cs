namespace Vorn.Engine;

/// <summary>
/// Makes an asset from its index entry. <paramref name="bundle"/> gives the entry bytes
/// (<see cref="AssetBundle.ReadEntryBytes"/>) and the other assets of the bundle (<see cref="AssetBundle.LoadAsset(string, Type)"/>).
/// Throws when the data are unusable; the bundle logs the failure and gives an absent result.
/// </summary>
public delegate Asset BundleAssetReader(AssetBundle bundle, BundleAssetEntry entry);
