using System.Globalization;
using Vorn.Engine;

namespace vorn.ads;

/// <summary>
/// The rewarded video's screen: the "video" (a panel that counts down its seconds in real time, so a paused game does not
/// hold it), the reward claimed when the count ends, and a close button. A click on the video counts as an ad click;
/// closing before the end gives no reward. Main thread.
/// </summary>
internal sealed class VideoScreenView : ScriptComponent
{
    private AutoRewardedVideo? video;
    private string placementId = "";
    private AdScreen? screen;
    private SpriteRenderer? picture, close, bar;
    private TextLabel? countdown;
    private float length;
    private bool completed;

    /// <summary>Seconds left until the reward.</summary>
    internal float Remaining { get; private set; }

    public static VideoScreenView Open(AdSdk sdk, AutoRewardedVideo video, string placementId, int seconds)
    {
        var screen = new AdScreen("Ad Video Screen");
        var view = screen.Root.AddComponent<VideoScreenView>();
        view.video = video;
        view.placementId = placementId;
        view.screen = screen;
        view.length = view.Remaining = seconds;
        float w = screen.HalfWidth * 2, h = AdScreen.HalfHeight * 2;
        screen.Box("Backdrop", 0, 0, w, h, new Color(0.02f, 0.02f, 0.04f, 1), 0);
        view.picture = screen.Box("Video", 0, 0.2f, w * 0.7f, h * 0.6f, new Color(0.25f, 0.18f, 0.45f, 1), 1);
        screen.Label("Title", 0, 1.2f, "Rewarded video", 0.6f, Color.white, 2);
        view.countdown = screen.Label("Countdown", 0, 0, "", 0.4f, new Color(1, 0.9f, 0.6f, 1), 2);
        screen.Box("Bar Back", 0, -3.8f, w * 0.7f, 0.2f, new Color(0.2f, 0.2f, 0.25f, 1), 1);
        view.bar = screen.Box("Bar", 0, -3.8f, 0, 0.2f, new Color(1, 0.8f, 0.2f, 1), 2);
        view.close = screen.Box("Close", screen.HalfWidth - 0.7f, AdScreen.HalfHeight - 0.7f, 0.9f, 0.9f, new Color(0.8f, 0.2f, 0.2f, 1), 3);
        screen.Label("Close Label", screen.HalfWidth - 0.7f, AdScreen.HalfHeight - 0.7f, "X", 0.5f, Color.white, 4);
        view.Show();
        return view;
    }

    /// <summary>Screen pixels of the close button's centre.</summary>
    internal Vector3 ClosePoint => screen!.ScreenPoint(close!);

    /// <summary>Screen pixels of the video's centre.</summary>
    internal Vector3 VideoPoint => screen!.ScreenPoint(picture!);

    internal string CountdownText => countdown?.Text ?? "";

    protected override void OnUpdate()
    {
        if (screen is null || video is null) return;
        if (screen.Clicked(close!))
        {
            Close();
            return;
        }
        if (screen.Clicked(picture!)) video.Clicked(placementId);
        if (completed) return;
        Remaining = Math.Max(0, Remaining - Time.UnscaledDeltaTime);
        Show();
        if (Remaining > 0) return;
        completed = true;
        video.Completed(placementId);
    }

    private void Show()
    {
        countdown!.Text = completed || Remaining <= 0
            ? "Reward earned - close the video"
            : "Reward in " + Math.Ceiling(Remaining).ToString(CultureInfo.InvariantCulture);
        float full = screen!.HalfWidth * 2 * 0.7f, done = full * (1 - Remaining / length);
        bar!.Transform.LocalScale = new Vector3(done, 0.2f, 1);
        bar.Transform.LocalPosition = new Vector3(-full / 2 + done / 2, -3.8f, 0);
    }

    private void Close()
    {
        video!.Closed(placementId);
        screen!.Close();
        screen = null;
    }
}
