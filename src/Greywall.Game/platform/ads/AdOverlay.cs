/*
 * Builds ads out of engine UI objects in two ways: Open makes the modal card, OpenBanner a passive
 * strip, and both take their text from the same running count. A modal ad then lives by its frame
 * callbacks: Update counts real seconds and unlocks the button, and LateUpdate holds the game
 * clock at zero while remembering the speed to go back to. It ends in Finish, reached from the
 * button or called directly, which restores the clock, destroys the object and reports the
 * outcome. A banner skips all of that and goes away through Close.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Color = Greywall.Engine.Color;

namespace Greywall.Game.Platform.Ads;

/// <summary>
/// A simulated ad on screen. A full-screen ad is modal: it covers the game, stops its clock as a phone does
/// while an ad plays, and is closed by the player (an interstitial after a few seconds; a rewarded video at
/// any time, paying only when its countdown has run out). A banner is a strip over the game. Both survive
/// scene loads until closed.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    /// <summary>Sits above every canvas of the game.</summary>
    public const int SortingOrder = 30000;
    public const string CloseBinding = "Next";

    /// <summary>
    /// Shared by full-screen ads and banners, so both advance one rotation through the house ads.
    /// With seven ads the eighth opening passes 7 and gets index 0 again; HouseAds.For casts to
    /// uint, so an overflow to a negative count still gives a valid index.
    /// </summary>
    static int shownCount;

    AdFormat format;
    /// <summary>
    /// Null for a banner, and cleared by Finish before the call so that the outcome is reported
    /// once at most.
    /// </summary>
    Action<AdOutcome>? ended;
    float elapsed;
    /// <summary>
    /// The game speed to restore on closing: read when the ad opens, then replaced by any non-zero
    /// speed LateUpdate finds.
    /// </summary>
    float resumeTimeScale = 1f;
    Text? countdown;
    Button? close;
    Text? closeLabel;
    // The whole seconds the countdown last showed: its text is built only when they change, not every frame.
    int shownLeft = -1;
    /// <summary>
    /// Set only by Open. While false, the frame callbacks return at once and Finish leaves the
    /// clock alone.
    /// </summary>
    bool modal;
    /// <summary>
    /// Once set, Update and LateUpdate do nothing, so an ad that has been closed cannot stop the
    /// clock again.
    /// </summary>
    bool closed;

    public AdFormat Format => format;
    /// <summary>Real seconds since the ad opened.</summary>
    public float Elapsed => elapsed;
    /// <summary>
    /// False for a banner, which has no button, and for an interstitial until its lock time has run
    /// out.
    /// </summary>
    public bool CanClose => close != null && close.interactable;
    /// <summary>The close (or skip) button; bound to <see cref="CloseBinding"/>.</summary>
    public Button? CloseButton => close;
    bool Rewarded => format is AdFormat.RewardedVideo or AdFormat.KestrelRewardedVideo;
    float RunSeconds => Rewarded ? AdNetworks.RewardedVideoSeconds : AdNetworks.InterstitialLockSeconds;

    /// <summary>
    /// Builds the card and returns it already showing its first countdown; the clock itself is
    /// stopped by the next LateUpdate. The ended callback gets the outcome when Finish runs.
    /// </summary>
    internal static AdOverlay Open(World world, AdFormat format, Action<AdOutcome> ended)
    {
        var ad = HouseAds.For(shownCount++);
        var root = Root(world, "AdOverlay", SortingOrder);
        var overlay = root.AddComponent<AdOverlay>();
        overlay.format = format;
        overlay.ended = ended;
        overlay.modal = true;
        // If the game is already paused here, 0 is stored, and closing the ad leaves it paused
        // unless something set another speed meanwhile.
        overlay.resumeTimeScale = world.Time.TimeScale;

        var backdrop = Panel(root.Transform, "Backdrop", new Color(0.02f, 0.02f, 0.03f, 0.94f));
        backdrop.GetComponent<RectTransform>()!.Stretch();

        var card = Panel(backdrop.Transform, "Card", new Color(0.114f, 0.141f, 0.188f, 1f), rounded: true);
        Place(card, new Vector2(0.5f, 0.5f), new Vector2(-400, -220), new Vector2(400, 220));
        var stripe = Panel(card.Transform, "Stripe", Amber);
        Place(stripe, new Vector2(0f, 1f), new Vector2(24, -14), new Vector2(776, -8));

        Label(card.Transform, "Kind", overlay.Rewarded ? "REWARDED VIDEO" : "ADVERTISEMENT", 16, Amber,
            new Vector2(0.5f, 1f), new Vector2(-380, -60), new Vector2(380, -24), TextAnchor.MiddleLeft);
        Label(card.Transform, "Title", "GREYWALL: " + ad.Title, 40, Color.White,
            new Vector2(0.5f, 1f), new Vector2(-380, -140), new Vector2(380, -70), TextAnchor.MiddleLeft, bold: true);
        Label(card.Transform, "Body", ad.Body, 22, new Color(0.925f, 0.902f, 0.839f),
            new Vector2(0.5f, 0.5f), new Vector2(-380, -70), new Vector2(380, 60), TextAnchor.UpperLeft);
        overlay.countdown = Label(card.Transform, "Countdown", "", 20, new Color(0.7f, 0.72f, 0.76f),
            new Vector2(0.5f, 0f), new Vector2(-380, 30), new Vector2(60, 80), TextAnchor.MiddleLeft);

        var button = Panel(card.Transform, "Close", Amber, rounded: true);
        Place(button, new Vector2(1f, 0f), new Vector2(-260, 24), new Vector2(-24, 84));
        overlay.close = button.AddComponent<Button>();
        overlay.close.bindButton = CloseBinding;
        overlay.close.onClick.AddListener(overlay.CloseClicked);
        overlay.closeLabel = Label(button.Transform, "Text", "CLOSE", 22, new Color(0.08f, 0.08f, 0.1f),
            new Vector2(0.5f, 0.5f), new Vector2(-118, -30), new Vector2(118, 30), TextAnchor.MiddleCenter, bold: true);
        // A rewarded video can be skipped from the start, at the cost of the reward; an
        // interstitial stays locked until Update reaches RunSeconds.
        overlay.close.interactable = overlay.Rewarded;
        overlay.Refresh();
        return overlay;
    }

    /// <summary>
    /// Leaves modal false and sets no callback or button, so the strip neither counts time nor
    /// touches the clock and stays until Close.
    /// </summary>
    internal static AdOverlay OpenBanner(World world, AdSize size, AdPosition position)
    {
        var ad = HouseAds.For(shownCount++);
        // One below the full-screen order, so a modal ad covers a banner that is still up.
        var root = Root(world, size == AdSize.Banner ? "AdBanner" : "AdBigBanner", SortingOrder - 1);
        var overlay = root.AddComponent<AdOverlay>();
        overlay.format = size == AdSize.Banner ? AdFormat.Banner : AdFormat.BigBanner;

        // The standard banner is 320 x 50 on a phone; on our canvas it is drawn at twice that.
        var extent = size == AdSize.Banner ? new Vector2(640, 100) : new Vector2(600, 500);
        // The offset is the strip's lower-left corner measured from the anchor, chosen to keep the
        // strip inside the screen edge. A 640 x 100 banner at BottomRight gets (-640, 0) and so
        // spans (-640, 0) to (0, 100), ending exactly in the corner; at Top it spans (-320, -100)
        // to (320, 0).
        var (anchor, pivotOffset) = position switch
        {
            AdPosition.Top => (new Vector2(0.5f, 1f), new Vector2(-extent.X / 2, -extent.Y)),
            AdPosition.Bottom => (new Vector2(0.5f, 0f), new Vector2(-extent.X / 2, 0)),
            AdPosition.TopLeft => (new Vector2(0f, 1f), new Vector2(0, -extent.Y)),
            AdPosition.TopRight => (new Vector2(1f, 1f), new Vector2(-extent.X, -extent.Y)),
            AdPosition.BottomLeft => (new Vector2(0f, 0f), Vector2.Zero),
            AdPosition.BottomRight => (new Vector2(1f, 0f), new Vector2(-extent.X, 0)),
            _ => (new Vector2(0.5f, 0.5f), -extent / 2),
        };
        var panel = Panel(root.Transform, "Banner", new Color(0.114f, 0.141f, 0.188f, 0.96f));
        // Keeps the panel image from catching pointer input meant for the game beneath it.
        panel.GetComponent<Image>()!.raycastTarget = false;
        Place(panel, anchor, pivotOffset, pivotOffset + extent);
        var stripe = Panel(panel.Transform, "Stripe", Amber);
        stripe.GetComponent<Image>()!.raycastTarget = false;
        Place(stripe, new Vector2(0f, 0f), Vector2.Zero, new Vector2(8, extent.Y));
        var big = size != AdSize.Banner;
        Label(panel.Transform, "Title", "GREYWALL: " + ad.Title, big ? 34 : 24, Color.White,
            new Vector2(0f, 1f), new Vector2(24, big ? -120 : -50), new Vector2(extent.X - 24, -8), TextAnchor.MiddleLeft, bold: true);
        Label(panel.Transform, "Body", ad.Body, big ? 22 : 15, new Color(0.925f, 0.902f, 0.839f),
            new Vector2(0f, 1f), new Vector2(24, big ? -400 : -96), new Vector2(extent.X - 24, big ? -130 : -52), TextAnchor.UpperLeft);
        return overlay;
    }

    protected override void Update()
    {
        if (!modal || closed) return;
        // Must be unscaled time: LateUpdate holds the time scale at 0, so scaled time would never
        // advance the countdown.
        elapsed += Time.unscaledDeltaTime;
        if (!Rewarded && elapsed >= RunSeconds && close != null) close.interactable = true;
        Refresh();
    }

    protected override void LateUpdate()
    {
        // The game stands still under a full-screen ad; what others set the clock to meanwhile is what it resumes at.
        if (!modal || closed) return;
        // Runs after the Update calls of the frame, so a speed set there by other code is caught,
        // kept for later and zeroed again. A value of 0 is not recorded, because it cannot be told
        // from the ad's own stop.
        if (Time.timeScale != 0f)
        {
            resumeTimeScale = Time.timeScale;
            Time.timeScale = 0f;
        }
    }

    void Refresh()
    {
        if (countdown == null || closeLabel == null) return;
        // Rounded up so that 0 appears only when the time has really run out: with 0.2 s left it
        // still shows 1. That is the same moment CloseClicked begins to count a rewarded video as
        // finished.
        var left = Math.Max(0, (int)MathF.Ceiling(RunSeconds - elapsed));
        if (left == shownLeft) return;
        shownLeft = left;
        if (Rewarded)
        {
            countdown.text = left > 0 ? $"Reward in {left} s" : "Reward earned";
            closeLabel.text = left > 0 ? "SKIP" : "CLOSE";
        }
        else countdown.text = left > 0 ? $"You can close this in {left} s" : "";
    }

    void CloseClicked()
    {
        if (closed) return;
        // An interstitial counts as finished whenever it is closed; a rewarded video only once
        // elapsed has reached RunSeconds, otherwise it is skipped.
        var outcome = !Rewarded || elapsed >= RunSeconds ? AdOutcome.Finished : AdOutcome.Skipped;
        Finish(outcome);
    }

    /// <summary>Closes the ad as the player's button would, whatever its countdown says (tests and the host).</summary>
    public void Finish(AdOutcome outcome)
    {
        if (closed) return;
        // Set before the callback runs, so a second Finish from inside it returns at once.
        closed = true;
        // A non-zero scale here was set by other code since the last LateUpdate and is left as it
        // is. The clock is restored before the callback, so an ad opened from there reads the
        // game's speed and not this ad's 0.
        if (modal && Time.timeScale == 0f) Time.timeScale = resumeTimeScale;
        var callback = ended;
        ended = null;
        GameObject.Destroy(gameObject);
        callback?.Invoke(outcome);
    }

    /// <summary>Takes a banner off the screen.</summary>
    internal void Close()
    {
        // Reports no outcome and restores no clock, which is enough for a banner but would leave
        // the game stopped under a modal ad; those must end through Finish.
        closed = true;
        GameObject.Destroy(gameObject);
    }

    static GameObject Root(World world, string name, int order)
    {
        var root = new GameObject(name);
        GameObject.DontDestroyOnLoad(root);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Canvas>().sortingOrder = order;
        return root;
    }

    static readonly Color Amber = new(0.949f, 0.694f, 0.204f);

    static GameObject Panel(Transform parent, string name, Color color, bool rounded = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        image.color = color;
        if (rounded) image.sprite = go.World.Assets.Load<Sprite>("shape:rounded");
        return go;
    }

    /// <summary>
    /// Both anchors sit on one point, so min and max are offsets from it and the size is max - min
    /// whatever the parent's size: (-400, -220) to (400, 220) gives an 800 x 440 card around the
    /// anchor.
    /// </summary>
    static void Place(GameObject go, Vector2 anchor, Vector2 min, Vector2 max)
    {
        var r = go.GetComponent<RectTransform>()!;
        r.anchorMin = anchor;
        r.anchorMax = anchor;
        r.SetOffsets(min, max);
    }

    static Text Label(Transform parent, string name, string text, int size, Color color, Vector2 anchor, Vector2 min, Vector2 max,
        TextAnchor align, bool bold = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var r = go.AddComponent<RectTransform>();
        r.anchorMin = anchor;
        r.anchorMax = anchor;
        r.SetOffsets(min, max);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.bold = bold;
        return t;
    }
}
