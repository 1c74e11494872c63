using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Vorn.DemoServer;

/// <summary>
/// The demo game's endpoints, under the server address's path. Bodies may be JSON objects or URL-encoded forms; replies
/// are JSON, except a score posted as a form, which is answered "ok" the way typed request messages expect. Bad input
/// gets 400 with <c>{"error": "..."}</c> stating the rule.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>GET status: <c>{"server": "vorn demo", "time": ISO 8601 UTC}</c>.</item>
/// <item>POST daily, field "player" (1 to 64 characters): <c>{"claimed", "streak", "day", "item", "count", "nextClaimSeconds"}</c>.</item>
/// <item>GET leaderboard?top=N (1 to 100, default 10): <c>{"entries": [{"rank", "name", "score"}]}</c>.</item>
/// <item>POST score, fields "name" (1 to 24 characters) and "score" (whole number 0 to 1,000,000,000):
/// <c>{"rank", "best"}</c>, or "ok" for a form; 409 when the board is full and the name is new.</item>
/// </list>
/// </remarks>
internal static class DemoEndpoints
{
    internal const int MaxNameLength = 24;
    internal const int MaxPlayerLength = 64;
    internal const long MaxScore = 1_000_000_000;
    internal const int MaxTop = 100;

    public static void Map(IEndpointRouteBuilder routes, DemoGame game, TimeProvider clock)
    {
        routes.MapGet("/status", () => Results.Json(new { server = "vorn demo", time = clock.GetUtcNow().ToString("o", CultureInfo.InvariantCulture) }));

        routes.MapPost("/daily", async (HttpRequest request) =>
        {
            var fields = await ReadFields(request);
            if (fields is null) return Bad("the body must be a JSON object or a form");
            if (Text(fields, "player", MaxPlayerLength) is not { } player) return Bad($"\"player\" must be 1 to {MaxPlayerLength} characters without control characters");
            return Results.Json(game.Claim(player));
        });

        routes.MapGet("/leaderboard", (HttpRequest request) =>
        {
            int top = 10;
            var given = request.Query["top"].ToString();
            if (given.Length > 0 && (!int.TryParse(given, NumberStyles.None, CultureInfo.InvariantCulture, out top) || top < 1 || top > MaxTop))
                return Bad($"\"top\" must be a whole number from 1 to {MaxTop}");
            return Results.Json(new { entries = game.Top(top) });
        });

        routes.MapPost("/score", async (HttpRequest request) =>
        {
            var fields = await ReadFields(request);
            if (fields is null) return Bad("the body must be a JSON object or a form");
            if (Text(fields, "name", MaxNameLength) is not { } name) return Bad($"\"name\" must be 1 to {MaxNameLength} characters without control characters");
            if (!fields.TryGetValue("score", out var s) || !long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var score) || score > MaxScore)
                return Bad($"\"score\" must be a whole number from 0 to {MaxScore}");
            if (game.Submit(name, score) is not { } placed)
                return Results.Json(new { error = $"the leaderboard is full ({DemoGame.MaxPlayers} names); only names already on it can post" }, statusCode: StatusCodes.Status409Conflict);
            return request.HasFormContentType ? Results.Text("ok") : Results.Json(new { rank = placed.Rank, best = placed.Best });
        });
    }

    private static IResult Bad(string rule) => Results.Json(new { error = rule }, statusCode: StatusCodes.Status400BadRequest);

    private static string? Text(Dictionary<string, string> fields, string key, int maxLength) =>
        fields.TryGetValue(key, out var v) && v.Length > 0 && v.Length <= maxLength && !v.Any(char.IsControl) ? v : null;

    /// <summary>The body's fields as texts (JSON numbers in their own digits), or absent when it is neither a form nor a JSON object.</summary>
    private static async Task<Dictionary<string, string>?> ReadFields(HttpRequest request)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (request.HasFormContentType)
            {
                var form = await request.ReadFormAsync();
                foreach (var (key, value) in form) fields[key] = value.ToString();
                return fields;
            }
            using var doc = await JsonDocument.ParseAsync(request.Body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) fields[p.Name] = p.Value.GetString()!;
                else if (p.Value.ValueKind == JsonValueKind.Number) fields[p.Name] = p.Value.GetRawText();
            }
            return fields;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or BadHttpRequestException)
        {
            return null;
        }
    }
}
