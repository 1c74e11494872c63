using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Vorn.DemoServer;

/// <summary>
/// The demo ad network's endpoints, under "/ads" of the server's path. Requests are JSON objects of texts; every reply is
/// JSON. A body that is not such an object gets 400; an unknown app id, key or placement, or a device that has not
/// started, gets 403; a video that is not the device's to show or reward gets 409; each with <c>{"error": "..."}</c>.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>POST init {appId, appKey, deviceId}: <c>{"started": true}</c>.</item>
/// <item>POST location {deviceId}: <c>{"location": "EU"|"OTHER", "consent": "unknown"|"given"|"denied"}</c>.</item>
/// <item>POST consent {deviceId, consent: "given"|"denied"}: <c>{"consent"}</c>.</item>
/// <item>POST load {appId, deviceId, placementId}: after the latency, <c>{"filled": true, "videoId", "seconds"}</c> or <c>{"filled": false, "reason"}</c>.</item>
/// <item>POST show {appId, deviceId, videoId}: <c>{"shown": true}</c>.</item>
/// <item>POST reward {appId, deviceId, videoId}: <c>{"name", "amount"}</c>.</item>
/// </list>
/// A step listed in <see cref="AdNetworkSettings.Faults"/> answers with its fault instead, after reading the body.
/// </remarks>
internal static class AdEndpoints
{
    internal const int MaxDeviceLength = 64;

    public static void Map(IEndpointRouteBuilder routes, AdNetwork network)
    {
        var ads = routes.MapGroup("/ads");

        Step(ads, network, "init", async (f, s, _) =>
        {
            var app = network.App(f.GetValueOrDefault("appId"));
            if (app is null || f.GetValueOrDefault("appKey") != app.AppKey) return Refused("unknown app id or app key");
            network.Start(app.AppId, f["deviceId"]);
            return await Task.FromResult(Results.Json(new { started = true }));
        });

        // Location and consent belong to the device, not to an app: they are asked before start-up.
        Step(ads, network, "location", (f, s, _) =>
            Task.FromResult(Results.Json(new { location = s.Location, consent = network.Consent(f["deviceId"]) })));

        Step(ads, network, "consent", (f, s, _) =>
        {
            var level = f.GetValueOrDefault("consent");
            if (level is not ("given" or "denied")) return Task.FromResult(Bad("\"consent\" must be \"given\" or \"denied\""));
            network.SetConsent(f["deviceId"], level);
            return Task.FromResult(Results.Json(new { consent = level }));
        });

        Step(ads, network, "load", async (f, s, aborted) =>
        {
            if (Started(network, f, out var app) is { } refused) return refused;
            var placement = f.GetValueOrDefault("placementId");
            if (placement is null || !network.App(app)!.Placements.Contains(placement)) return Refused("unknown placement id");
            if (s.Latency > TimeSpan.Zero) await Task.Delay(s.Latency, s.Clock, aborted);
            var video = network.Fill(app, f["deviceId"], placement, s.FillRate);
            return video is null
                ? Results.Json(new { filled = false, reason = "no fill" })
                : Results.Json(new { filled = true, videoId = video, seconds = s.VideoSeconds });
        });

        Step(ads, network, "show", (f, s, _) => Task.FromResult(Started(network, f, out var app) is { } refused ? refused
            : network.Show(app, f["deviceId"], f.GetValueOrDefault("videoId") ?? "") ? Results.Json(new { shown = true })
            : Conflict("no such video is loaded for this device, or it was shown already")));

        Step(ads, network, "reward", (f, s, _) => Task.FromResult(Started(network, f, out var app) is { } refused ? refused
            : network.Reward(app, f["deviceId"], f.GetValueOrDefault("videoId") ?? "") ? Results.Json(new { name = s.RewardName, amount = s.RewardAmount })
            : Conflict("the video was not shown to this device, or it was rewarded already")));
    }

    /// <summary>Maps POST <paramref name="step"/>: reads the body and the settings in force, applies a configured fault, else runs <paramref name="handle"/>.</summary>
    private static void Step(IEndpointRouteBuilder ads, AdNetwork network, string step,
        Func<Dictionary<string, string>, AdNetworkSettings, CancellationToken, Task<IResult>> handle)
    {
        ads.MapPost("/" + step, async (HttpRequest request) =>
        {
            network.Arrived(step);
            var settings = network.Settings;
            var fields = await ReadFields(request);
            if (settings.Faults.TryGetValue(step, out var fault))
                return fault == AdFault.ServerError
                    ? Results.Json(new { error = $"the {step} step failed (a fault the demo server was told to give)" }, statusCode: StatusCodes.Status500InternalServerError)
                    : Results.Text("{\"started\": tru", "application/json");
            if (fields is null) return Bad("the body must be a JSON object of texts");
            if (!fields.TryGetValue("deviceId", out var device) || device.Length is 0 or > MaxDeviceLength || device.Any(char.IsControl))
                return Bad($"\"deviceId\" must be 1 to {MaxDeviceLength} characters without control characters");
            try { return await handle(fields, settings, request.HttpContext.RequestAborted); }
            catch (OperationCanceledException) { return Results.Empty; } // the client gave up while the load waited
        });
    }

    private static IResult? Started(AdNetwork network, Dictionary<string, string> f, out string app)
    {
        app = f.GetValueOrDefault("appId") ?? "";
        if (network.App(app) is null) return Refused("unknown app id");
        if (!network.IsStarted(app, f["deviceId"])) return Refused("this device has not started the SDK for this app");
        return null;
    }

    private static IResult Bad(string rule) => Results.Json(new { error = rule }, statusCode: StatusCodes.Status400BadRequest);
    private static IResult Refused(string why) => Results.Json(new { error = why }, statusCode: StatusCodes.Status403Forbidden);
    private static IResult Conflict(string why) => Results.Json(new { error = why }, statusCode: StatusCodes.Status409Conflict);

    private static async Task<Dictionary<string, string>?> ReadFields(HttpRequest request)
    {
        try
        {
            using var doc = await JsonDocument.ParseAsync(request.Body, cancellationToken: request.HttpContext.RequestAborted);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) fields[p.Name] = p.Value.GetString()!;
            return fields;
        }
        catch (Exception e) when (e is JsonException or IOException or BadHttpRequestException or OperationCanceledException)
        {
            return null;
        }
    }
}
