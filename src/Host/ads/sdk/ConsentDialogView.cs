/*
 * Draws the consent question on its own overlay screen and turns one mouse click into a stored
 * answer. Open builds the screen and attaches the view to its root, so destroying that root
 * removes the drawing and the view together. OnUpdate then polls both buttons each frame, and the
 * first hit goes through Answer, which ends the dialog.
 */
using Vorn.Engine;

namespace vorn.ads;

/// <summary>
/// The consent dialog: a question with an agree and a decline button. The answer is handed to <see cref="AdSdk.SetConsent"/>
/// and the dialog closes. Main thread.
/// </summary>
internal sealed class ConsentDialogView : ScriptComponent
{
    internal const string Question = "Allow personalised ads?";
    internal const string Detail = "Our ad partner uses data about this device to choose the ads you see.";

    private AdSdk? sdk;
    private AdScreen? screen;
    private SpriteRenderer? agree, decline;

    public static ConsentDialogView Open(AdSdk sdk)
    {
        var screen = new AdScreen("Ad Consent Dialog");
        var view = screen.Root.AddComponent<ConsentDialogView>();
        view.sdk = sdk;
        view.screen = screen;
        screen.Box("Shade", 0, 0, screen.HalfWidth * 2, AdScreen.HalfHeight * 2, new Color(0, 0, 0, 0.6f), 0);
        screen.Box("Panel", 0, 0, 9, 5, new Color(0.95f, 0.94f, 0.9f, 1), 1);
        screen.Label("Question", 0, 1.5f, Question, 0.5f, new Color(0.1f, 0.1f, 0.15f, 1), 2);
        screen.Label("Detail", 0, 0.6f, Detail, 0.25f, new Color(0.25f, 0.25f, 0.3f, 1), 2);
        // Centred at 2 and 3 wide, this spans x 0.5 to 3.5; Decline spans -3.5 to -0.5, so one
        // click cannot hit both.
        view.agree = screen.Box("Agree", 2, -1.2f, 3, 1, new Color(0.2f, 0.55f, 0.3f, 1), 2);
        screen.Label("Agree Label", 2, -1.2f, "Agree", 0.4f, Color.white, 3);
        view.decline = screen.Box("Decline", -2, -1.2f, 3, 1, new Color(0.55f, 0.55f, 0.6f, 1), 2);
        screen.Label("Decline Label", -2, -1.2f, "Decline", 0.4f, Color.white, 3);
        return view;
    }

    /// <summary>Screen pixels of the agree button's centre.</summary>
    internal Vector3 AgreePoint => screen!.ScreenPoint(agree!);

    /// <summary>Screen pixels of the decline button's centre.</summary>
    internal Vector3 DeclinePoint => screen!.ScreenPoint(decline!);

    protected override void OnUpdate()
    {
        // Answer clears the screen, so a further update cannot answer twice.
        if (screen is null || sdk is null) return;
        if (screen.Clicked(agree!)) Answer(ConsentLevel.Given);
        else if (screen.Clicked(decline!)) Answer(ConsentLevel.Denied);
    }

    private void Answer(ConsentLevel level)
    {
        sdk!.SetConsent(level);
        // Clears the reference only if it still points here, leaving a newer dialog's registration
        // alone.
        if (sdk.ConsentDialog == this) sdk.ConsentDialog = null;
        screen!.Close();
        screen = null;
    }
}
