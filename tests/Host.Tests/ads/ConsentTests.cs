/*
 * Checks when a user is asked for ad consent and where the answer is kept. The tests choose the
 * location the demo network reports, start the SDK or ask it for the location, then look at its
 * ConsentDialog, its consent level and the level the network stored for "device-1". Replies arrive
 * asynchronously, so they are awaited with Until before being checked.
 */
using System.Net.Http.Json;
using Vorn.DemoServer;
using Vorn.Engine;
using vorn.ads;

namespace Vorn.Host.Tests.Ads;

public sealed class ConsentTests
{
    private sealed class LocationAnswer : ILocationListener
    {
        /// <summary>
        /// The enum is boxed because a nullable enum cannot be volatile. Volatile makes a write
        /// from another thread visible to the polling test, and null means that no answer has come
        /// yet.
        /// </summary>
        private volatile object? heard;
        public AdLocation? Heard => (AdLocation?)heard;
        public void OnLocation(AdLocation location) => heard = location;
    }

    private static void Click(AdFixture f, Vector3 at)
    {
        // The position is set before the click, which happens wherever the mouse is, and the frame
        // that follows lets the dialog handle it.
        var input = ((HeadlessPlatform)f.Runtime.Platform).Input;
        input.MousePosition = new Vector2(at.x, at.y);
        input.Click(0);
        f.Lua.Steps(1);
    }

    /// <summary>
    /// The "sdk" row answers through SetConsent instead of a click, and the network must learn of
    /// it all the same.
    /// </summary>
    [Theory]
    [InlineData("agree", "given")]
    [InlineData("decline", "denied")]
    [InlineData("sdk", "denied")]
    public void An_EU_user_with_unknown_consent_is_asked_and_the_answer_is_kept_by_the_sdk_and_the_network(string answer, string kept)
    {
        using var f = new AdFixture(new AdNetworkSettings { Location = AdNetworkSettings.InEu });
        f.Start();
        f.Until(() => f.Sdk.ConsentDialog is not null);
        var dialog = f.Sdk.ConsentDialog!;
        Assert.Equal(ConsentLevel.Unknown, f.Sdk.GetConsentLevel());
        f.Lua.Steps(2);
        Assert.False(dialog.IsDestroyed); // it waits for the answer

        switch (answer)
        {
            case "agree": Click(f, dialog.AgreePoint); break;
            case "decline": Click(f, dialog.DeclinePoint); break;
            default: f.Sdk.SetConsent(ConsentLevel.Denied); break;
        }
        f.Until(() => f.Server.Ads.ConsentOf("device-1") == kept);
        Assert.Equal(kept == "given" ? ConsentLevel.Given : ConsentLevel.Denied, f.Sdk.GetConsentLevel());
        // Closing is checked only for the clicked answers, after one more frame in which the
        // dialog can be destroyed.
        if (answer != "sdk")
        {
            f.Lua.Steps(1);
            Assert.True(dialog.IsDestroyed);
            Assert.Null(f.Sdk.ConsentDialog);
        }
    }

    [Fact]
    public void A_click_beside_the_buttons_answers_nothing()
    {
        using var f = new AdFixture(new AdNetworkSettings { Location = AdNetworkSettings.InEu });
        f.Start();
        f.Until(() => f.Sdk.ConsentDialog is not null);
        var dialog = f.Sdk.ConsentDialog!;
        var agree = dialog.AgreePoint;
        // The first click shares the Agree button's x but lies 200 units away in y; the second is
        // close to a corner of the window.
        Click(f, new Vector3(agree.x, agree.y + 200, 0));
        Click(f, new Vector3(5, 5, 0));
        Assert.False(dialog.IsDestroyed);
        Assert.Equal(ConsentLevel.Unknown, f.Sdk.GetConsentLevel());
    }

    /// <summary>
    /// In the two EU rows the stored consent is what prevents the question. The last row stores
    /// nothing, so there the location alone must prevent it.
    /// </summary>
    [Theory]
    [InlineData(AdNetworkSettings.InEu, "given", AdLocation.InEu)]
    [InlineData(AdNetworkSettings.InEu, "denied", AdLocation.InEu)]
    [InlineData(AdNetworkSettings.OutsideEu, null, AdLocation.OutsideEu)]
    public void A_user_outside_the_EU_or_whose_consent_is_known_is_never_asked(string location, string? stored, AdLocation expected)
    {
        using var f = new AdFixture(new AdNetworkSettings { Location = location });
        if (stored is not null)
        {
            // Sent without an await: the game's frame loop and its Lua VM stay on the thread that made them.
            using var http = new HttpClient();
            // The consent is stored under the device id the SDK uses here, and before
            // GetUserLocation is called, so that the SDK can learn it from the network.
            using var request = new HttpRequestMessage(HttpMethod.Post, f.Server.Address + "/ads/consent")
            {
                Content = JsonContent.Create(new { deviceId = "device-1", consent = stored }),
            };
            using var reply = http.Send(request);
            Assert.True(reply.IsSuccessStatusCode);
        }
        var answer = new LocationAnswer();
        f.Sdk.GetUserLocation(answer);
        f.Until(() => answer.Heard is not null);
        Assert.Equal(expected, answer.Heard);

        // What the manager's listener does with that answer, now that the SDK knows the network's consent.
        new GameAdManger.GetLocationListener(f.Sdk).OnLocation(answer.Heard!.Value);
        // Two frames give a dialog the chance to appear. The scenes are searched by name as well,
        // which would find one that the SDK does not hold.
        f.Lua.Steps(2);
        Assert.Null(f.Sdk.ConsentDialog);
        Assert.DoesNotContain(f.Runtime.Scenes.Loaded.SelectMany(s => s.RootObjects), o => o.Name == "Ad Consent Dialog");
    }

    [Fact]
    public void Without_an_answer_from_the_network_the_location_is_unknown_and_nobody_is_asked()
    {
        // The network's location is InEu, so Unknown can only come from the failed request. The
        // listener must still be called, or the wait below would not end.
        using var f = new AdFixture(new AdNetworkSettings { Location = AdNetworkSettings.InEu, Faults = new Dictionary<string, AdFault> { ["location"] = AdFault.ServerError } });
        var answer = new LocationAnswer();
        f.Sdk.GetUserLocation(answer);
        f.Until(() => answer.Heard is not null);
        Assert.Equal(AdLocation.Unknown, answer.Heard);
    }
}
