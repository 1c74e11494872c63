using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vorn.DemoServer;

/// <summary>
/// How the demo ad network behaves: the apps it knows, where it says the user is, how often and how slowly it fills a
/// rewarded video, how long its videos last, and faults to answer steps with. Changed as a whole
/// (<see cref="AdNetwork.Settings"/>); each request reads the settings in force when it arrives.
/// </summary>
public sealed partial record AdNetworkSettings
{
    /// <summary>Steps of the ad exchange, the keys of <see cref="Faults"/>.</summary>
    public static readonly IReadOnlyList<string> Steps = ["init", "location", "consent", "load", "show", "reward"];

    /// <summary>Apps whose start-up is accepted; any other app id or key is refused. Default none.</summary>
    public IReadOnlyList<AdApp> Apps { get; init; } = [];

    /// <summary>Where every user is, as the location step answers it: <see cref="InEu"/> or <see cref="OutsideEu"/> (the default).</summary>
    public string Location { get; init; } = OutsideEu;

    /// <summary>Share of loads that get a video, from 0 (none) to 1 (all, the default).</summary>
    public double FillRate { get; init; } = 1;

    /// <summary>How long a load waits before it answers, on <see cref="Clock"/>. Default half a second.</summary>
    public TimeSpan Latency { get; init; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Whole seconds a video plays before its reward, 1 to 120. Default 5.</summary>
    public int VideoSeconds { get; init; } = 5;

    /// <summary>What a watched video rewards.</summary>
    public string RewardName { get; init; } = "coin";
    public int RewardAmount { get; init; } = 50;

    /// <summary>Seed of the fill decisions, so a run's fills repeat.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The clock that load latency is waited on. Default the system's.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Steps answered with a fault instead of their reply, by step name (see <see cref="Steps"/>).</summary>
    public IReadOnlyDictionary<string, AdFault> Faults { get; init; } = new Dictionary<string, AdFault>();

    public const string InEu = "EU";
    public const string OutsideEu = "OTHER";

    /// <exception cref="ArgumentException">A value breaks its rule; the message states it.</exception>
    public void Validate()
    {
        foreach (var app in Apps)
        {
            if (!IsHex(app.AppId, 14)) throw new ArgumentException($"app id \"{app.AppId}\" must be 14 lower-case hexadecimal characters");
            if (!IsHex(app.AppKey, 33)) throw new ArgumentException($"the key of app \"{app.AppId}\" must be 33 lower-case hexadecimal characters");
            foreach (var p in app.Placements)
                if (!IsHex(p, 14)) throw new ArgumentException($"placement id \"{p}\" must be 14 lower-case hexadecimal characters");
        }
        if (Location is not (InEu or OutsideEu)) throw new ArgumentException($"location must be \"{InEu}\" or \"{OutsideEu}\", not \"{Location}\"");
        if (!(FillRate >= 0 && FillRate <= 1)) throw new ArgumentException("fill rate must be a number from 0 to 1");
        if (Latency < TimeSpan.Zero) throw new ArgumentException("latency must be 0 or more");
        if (VideoSeconds is < 1 or > 120) throw new ArgumentException("a video must last 1 to 120 whole seconds");
        if (RewardAmount < 0) throw new ArgumentException("the reward amount must be 0 or more");
        foreach (var step in Faults.Keys)
            if (!Steps.Contains(step)) throw new ArgumentException($"\"{step}\" is not a step; the steps are {string.Join(", ", Steps)}");
    }

    /// <summary>True when <paramref name="text"/> is <paramref name="length"/> lower-case hexadecimal characters.</summary>
    public static bool IsHex(string? text, int length) => text is not null && text.Length == length && HexText().IsMatch(text);

    /// <summary>
    /// The app a game's settings.json names ("adAppId", "adAppKey", "adRewardedPlacementId"), registered with the
    /// defaults otherwise; no app when the file or the keys are missing, so every start-up is refused. An optional
    /// "adLocation" ("EU" or "OTHER", the default) says where the network places every user, so a run can show the
    /// consent dialog an EU user whose consent is unknown is asked.
    /// </summary>
    /// <exception cref="FormatException">The file is not a JSON object, or a value present breaks its rule.</exception>
    public static AdNetworkSettings FromGameSettings(string file)
    {
        if (!File.Exists(file)) return new AdNetworkSettings();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"{file}: the settings must be a JSON object");
            string? Text(string key) => doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            var settings = new AdNetworkSettings();
            if (doc.RootElement.TryGetProperty("adLocation", out var where))
                settings = settings with { Location = where.ValueKind == JsonValueKind.String ? where.GetString()! : where.GetRawText() };
            var (id, key, placement) = (Text("adAppId"), Text("adAppKey"), Text("adRewardedPlacementId"));
            if (id is not null && key is not null && placement is not null) settings = settings with { Apps = [new AdApp(id, key, [placement])] };
            settings.Validate();
            return settings;
        }
        catch (JsonException e) { throw new FormatException($"{file}: {e.Message}", e); }
        catch (ArgumentException e) { throw new FormatException($"{file}: {e.Message}", e); }
    }

    [GeneratedRegex("^[0-9a-f]+$")]
    private static partial Regex HexText();
}
