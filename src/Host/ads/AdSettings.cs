using System.Text.Json;
using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// The game's advertising settings, read from its settings.json in the read-only directory: "adAppId" (14 lower-case
/// hexadecimal characters), "adAppKey" (33), "adRewardedPlacementId" (14) and, optionally, "adServerUrl", the ad network's
/// address (default: the game server's address followed by "/ads").
/// </summary>
/// <remarks>A missing or malformed value is logged as an error and read as empty, so the network refuses the start-up and the game runs without ads.</remarks>
internal sealed record AdSettings(string AppId, string AppKey, string RewardedPlacementId, string? ServerUrl)
{
    public const string AppIdKey = "adAppId";
    public const string AppKeyKey = "adAppKey";
    public const string PlacementKey = "adRewardedPlacementId";
    public const string ServerUrlKey = "adServerUrl";

    /// <summary>No app, no placement.</summary>
    public static readonly AdSettings None = new("", "", "", null);

    /// <summary>Reads the settings file of the file store's read-only directory (the streaming directory before the store starts).</summary>
    public static AdSettings Read()
    {
        var dir = LuaFileHelper.Inst.GetReadOnlyDir();
        if (dir.Length == 0) dir = AppPaths.StreamingAssetsPath + "/";
        return Parse(LocalAddressReader.Read(dir + LuaFileHelper.SettingsFileName), dir + LuaFileHelper.SettingsFileName);
    }

    internal static AdSettings Parse(byte[]? json, string where)
    {
        if (json is null)
        {
            EngineLog.Error($"advertising settings: {where} is missing; ads are off");
            return None;
        }
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Error($"advertising settings: {where} must hold a JSON object; ads are off");
                return None;
            }
            string Hex(string key, int length)
            {
                if (doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && IsHex(v.GetString(), length)) return v.GetString()!;
                EngineLog.Error($"advertising settings: \"{key}\" in {where} must be {length} lower-case hexadecimal characters");
                return "";
            }
            string? url = null;
            if (doc.RootElement.TryGetProperty(ServerUrlKey, out var u))
            {
                if (u.ValueKind == JsonValueKind.String && Uri.TryCreate(u.GetString(), UriKind.Absolute, out var parsed) && parsed.Scheme is "http" or "https")
                    url = u.GetString();
                else EngineLog.Error($"advertising settings: \"{ServerUrlKey}\" in {where} must be an absolute http:// or https:// address");
            }
            return new AdSettings(Hex(AppIdKey, 14), Hex(AppKeyKey, 33), Hex(PlacementKey, 14), url);
        }
        catch (JsonException)
        {
            EngineLog.Error($"advertising settings: {where} is not valid JSON; ads are off");
            return None;
        }
    }

    private static bool IsHex(string? text, int length) =>
        text is not null && text.Length == length && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
