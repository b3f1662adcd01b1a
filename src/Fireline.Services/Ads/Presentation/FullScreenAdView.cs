/*
 * Runs one full-screen ad from its first frame to its close. Build picks one of two forms by the
 * ad's format: a card with a delayed close control, or a video with a countdown, a confirm panel
 * and an end card. From then on _phase decides what happens: Update advances the clock and may
 * finish the video, and the player's presses move between phases. Finish reports the reward when a
 * video has played out, and Dismiss is the single way to Closed. Build must run before Update or
 * any press, since both use the objects it creates.
 */
using System.Numerics;
using Fireline.Engine;

namespace Fireline.Services.Ads.Presentation;

/// <summary>
/// The screen of one full-screen ad, over everything and taking every pointer press. It counts real seconds (the
/// host's frame times), so it plays on while the game's time scale is 0. An interstitial is a card whose close
/// control appears after <see cref="CloseDelaySeconds"/>; a rewarded video counts down the creative's seconds,
/// pays the reward once at the end, and asks before it lets the player close it early (which forfeits the reward).
/// </summary>
internal sealed class FullScreenAdView : Behaviour
{
    public const float CloseDelaySeconds = 2f;
    /// <summary>How long the autopilot leaves a finished video's end card up.</summary>
    public const float AutoCloseEndCardSeconds = 1f;

    /// <summary>
    /// Playing is the zero value and therefore the starting phase. A card goes straight from
    /// Playing to Closed. A video can go back and forth between Playing and Confirming, reaches
    /// Ended by playing out, and can be closed from Confirming or Ended.
    /// </summary>
    public enum Phase { Playing, Confirming, Ended, Closed }

    private FullScreenAd _ad = null!;
    private Action<Reward>? _onReward;
    private bool _rewarded;
    /// <summary>
    /// Length of the creative in seconds. A video ends when it is reached; a card uses it just for
    /// the automatic close.
    /// </summary>
    private float _seconds;
    /// <summary>
    /// For a video this stops at _seconds and stands still while the confirm panel is up. For a
    /// card it runs on until the view closes.
    /// </summary>
    private float _elapsed;
    /// <summary>
    /// Seconds since the video finished, counted for the automatic close of the end card.
    /// </summary>
    private float _endedFor;
    private bool _impression;
    private bool _rewardPaid;
    /// <summary>
    /// The whole second last written to the countdown label, so the text is set when the number
    /// changes and not on every frame. It starts at -1, which differs from the first count, so that
    /// one gets written.
    /// </summary>
    private int _shownCount = -1;
    private Phase _phase;

    private GameObject _close = null!;
    /// <summary>
    /// Made for a card alone. A video leaves this and its text null, because its close control
    /// shows from the start.
    /// </summary>
    private GameObject? _closeCountdown;
    private Text? _closeCountdownText;
    /// <summary>
    /// This and the progress, confirm, end card and stage fields below are filled by BuildVideo and
    /// stay null for a card.
    /// </summary>
    private Text? _countdown;
    private Image? _progress;
    private GameObject? _confirm;
    private GameObject? _endCard;
    private GameObject? _stage;
    private readonly Transform[] _floaters = new Transform[3];
    /// <summary>
    /// Resting positions of the discs. Drift adds its offset to these and not to the current
    /// position, so the movement cannot wander off.
    /// </summary>
    private readonly Vector3[] _floaterHome = new Vector3[3];

    public FullScreenAd Ad => _ad;
    public Phase CurrentPhase => _phase;
    public bool CloseVisible => _close.activeSelf;
    public float ElapsedSeconds => _elapsed;
    public float VideoSeconds => _seconds;
    public GameObject CloseControl => _close;
    public GameObject? ConfirmPanel => _confirm;

    /// <summary>
    /// Stores the ad and the reward callback, which may be null, then builds the whole screen at
    /// once. Nothing is reported here; the impression waits for the first Update.
    /// </summary>
    public void Build(FullScreenAd ad, Action<Reward>? onReward)
    {
        _ad = ad;
        _onReward = onReward;
        // Both rewarded formats take the video path, and other formats take the card path. The
        // flag also chooses the update method and whether an early close must be confirmed.
        _rewarded = ad.Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
        _seconds = ad.Creative.Seconds;
        var rt = gameObject.AddComponent<RectTransform>();
        rt.Stretch();
        if (_rewarded) BuildVideo();
        else BuildCard();
    }

    // ---------------- building ----------------

    private void BuildCard()
    {
        var creative = _ad.Creative;
        var color = AdUi.CreativeColor(creative);
        var onColor = AdUi.OnColor(color);
        var scrim = AdUi.Fill(gameObject, "Scrim");
        AdUi.Panel(scrim, new Color(0.02f, 0.02f, 0.03f, 0.94f)); // takes the pointer: nothing behind is pressed

        // The parts are placed from the card's fixed 880 x 580: the hero takes the top 300, the
        // title spans 320 to 380, the body 392 to 476, and the advertiser row starts at 488.
        // Changing one of these heights means moving those below it.
        var card = AdUi.At(gameObject, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(880, 580));
        AdUi.Panel(card, color, 22f, 2f, new Color(1f, 1f, 1f, 0.18f));
        // The ad's own surfaces are for the pointer: a pad player's A never opens the advertiser's page by accident.
        card.AddComponent<Button>().PointerOnly().onClick.AddListener(OnAdPressed);

        var hero = AdUi.Element(card, "Hero", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 300));
        AdUi.Panel(hero, AdUi.Shade(color, 0.72f), 22f).raycastTarget = false;
        // Clips the drifting discs to the hero; the largest is 400 across, more than the hero's
        // height of 300.
        hero.AddComponent<RectMask>();
        // Square off the hero's lower corners where it meets the card.
        var foot = AdUi.Element(hero, "Foot", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 24));
        AdUi.Panel(foot, AdUi.Shade(color, 0.72f)).raycastTarget = false;
        BuildFloaters(hero, color, HeroSpots, HeroSizes);
        var mark = AdUi.At(hero, "Mark", new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(150, 150));
        AdUi.Panel(mark, new Color(0f, 0f, 0f, 0.25f), 75f, 3f, new Color(1f, 1f, 1f, 0.55f)).raycastTarget = false;
        AdUi.Icon(mark, UiIcons.Crosshair, AdUi.Tint(color, 0.75f), new Vector2(0.5f, 0.5f), Vector2.Zero, 96);
        AdUi.Badge(card, new Vector2(0, 1), new Vector2(18, -16), 26f);

        var title = AdUi.Label(card, "Title", creative.Title, 46, onColor, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(44, -320),
            new Vector2(792, 60), bold: true);
        // White text gets a shadow to stand out from the card's colour; text in another colour
        // goes without.
        title.shadow = onColor == Color.White;
        var body = AdUi.Label(card, "Body", creative.Body, 25, onColor.WithAlpha(0.86f), TextAnchor.UpperLeft, new Vector2(0, 1),
            new Vector2(44, -392), new Vector2(792, 84));
        body.bestFit = false;

        var brand = AdUi.At(card, "Advertiser", new Vector2(0, 0), new Vector2(44, 36), new Vector2(360, 56));
        var logo = AdUi.At(brand, "Logo", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(56, 56));
        AdUi.Panel(logo, AdUi.Ink, 14f).raycastTarget = false;
        AdUi.Icon(logo, UiIcons.Crosshair, AdUi.BadgeYellow, new Vector2(0.5f, 0.5f), Vector2.Zero, 34);
        AdUi.Label(brand, "Name", "Fireline Studios", 22, onColor, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(70, 11),
            new Vector2(280, 28), bold: true);
        var stars = AdUi.Label(brand, "Rating", "4.7  ★★★★★  Free", 17, onColor.WithAlpha(0.75f), TextAnchor.MiddleLeft,
            new Vector2(0, 0.5f), new Vector2(70, -14), new Vector2(280, 24));
        stars.bestFit = false;

        AdUi.Button(card, "CallToAction", "PLAY NOW", AdUi.Action, Color.White, new Vector2(1, 0), new Vector2(-40, 36),
            new Vector2(230, 64), OnAdPressed, fontSize: 26, radius: 32f).PointerOnly();

        BuildCloseControl(visible: false);
    }

    /// <summary>
    /// Creates the objects UpdateVideo and Finish rely on, with the confirm panel and end card
    /// built now but hidden. UpdateCountdown comes last because it needs the label, which starts
    /// out empty, and gives it the full length before the first frame.
    /// </summary>
    private void BuildVideo()
    {
        var creative = _ad.Creative;
        var color = AdUi.CreativeColor(creative);
        var backdrop = AdUi.Fill(gameObject, "Letterbox");
        AdUi.Panel(backdrop, Color.Black);
        var video = AdUi.Fill(gameObject, "Video");
        AdUi.Panel(video, AdUi.Shade(color, 0.55f));
        video.AddComponent<Button>().PointerOnly().onClick.AddListener(OnAdPressed);
        BuildFloaters(video, color, VideoSpots, VideoSizes);
        var onColor = Color.White;

        // Kept in a field because Finish hides it when the end card takes the same place, 40 above
        // the centre.
        var stage = _stage = AdUi.At(video, "Stage", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 360));
        var ring = AdUi.At(stage, "Ring", new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(140, 140));
        AdUi.Panel(ring, new Color(0f, 0f, 0f, 0.3f), 70f, 3f, new Color(1f, 1f, 1f, 0.6f)).raycastTarget = false;
        AdUi.Icon(ring, UiIcons.Crosshair, AdUi.Tint(color, 0.8f), new Vector2(0.5f, 0.5f), Vector2.Zero, 92);
        var title = AdUi.Label(stage, "Title", creative.Title, 56, onColor, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, -40),
            new Vector2(900, 70), bold: true);
        title.shadow = true;
        var body = AdUi.Label(stage, "Body", creative.Body, 27, onColor.WithAlpha(0.85f), TextAnchor.UpperCenter, new Vector2(0.5f, 0.5f),
            new Vector2(0, -110), new Vector2(820, 80));
        body.bestFit = false;

        // Top bar: the ad mark and the reward countdown on the left, the close control on the right.
        AdUi.Badge(gameObject, new Vector2(0, 1), new Vector2(24, -24), 28f);
        var pill = AdUi.At(gameObject, "Countdown", new Vector2(0, 1), new Vector2(76, -22), new Vector2(230, 32));
        AdUi.Panel(pill, new Color(0f, 0f, 0f, 0.55f), 16f).raycastTarget = false;
        var icon = AdUi.Icon(pill, UiIcons.Video, AdUi.BadgeYellow, new Vector2(0, 0.5f), new Vector2(14, 0), 22);
        icon.rectTransform!.pivot = new Vector2(0, 0.5f);
        _countdown = AdUi.Label(pill, "Text", "", 18, Color.White, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(46, 0),
            new Vector2(176, 28), bold: true);

        // Bottom: advertiser row with its action, then the progress of the video.
        var bar = AdUi.Element(gameObject, "AppBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 26),
            new Vector2(-48, 84));
        AdUi.Panel(bar, new Color(0f, 0f, 0f, 0.5f), 16f).raycastTarget = false;
        var logo = AdUi.At(bar, "Logo", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(58, 58));
        AdUi.Panel(logo, color, 14f, 2f, new Color(1f, 1f, 1f, 0.4f)).raycastTarget = false;
        AdUi.Icon(logo, UiIcons.Crosshair, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, 36);
        AdUi.Label(bar, "Name", creative.Title, 22, Color.White, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(86, 12),
            new Vector2(640, 28), bold: true);
        AdUi.Label(bar, "Publisher", "Fireline Studios  ·  4.7 ★  ·  Free", 17, new Color(1f, 1f, 1f, 0.7f), TextAnchor.MiddleLeft,
            new Vector2(0, 0.5f), new Vector2(86, -14), new Vector2(640, 24)).bestFit = false;
        AdUi.Button(bar, "CallToAction", "INSTALL", AdUi.Action, Color.White, new Vector2(1, 0.5f), new Vector2(-14, 0),
            new Vector2(170, 54), OnAdPressed, fontSize: 22, radius: 27f).PointerOnly();
        var track = AdUi.Element(gameObject, "Progress", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero,
            new Vector2(0, 6));
        AdUi.Panel(track, new Color(1f, 1f, 1f, 0.25f)).raycastTarget = false;
        var fill = AdUi.Fill(track, "Fill");
        _progress = AdUi.Panel(fill, AdUi.BadgeYellow);
        _progress.raycastTarget = false;
        // Progress is shown by filling the image from 0 to 1, so the element keeps its full width
        // and needs no new layout as the video plays.
        _progress.fillMethod = FillMethod.Horizontal;
        _progress.fillAmount = 0f;

        BuildCloseControl(visible: true);
        BuildConfirm();
        BuildEndCard();
        UpdateCountdown();
    }

    private static readonly Vector2[] VideoSpots = { new(0.12f, 0.8f), new(0.88f, 0.25f), new(0.7f, 0.9f) };
    private static readonly float[] VideoSizes = { 420f, 300f, 220f };
    // Inside the hero and clear of its rounded corners (the mask clips square).
    private static readonly Vector2[] HeroSpots = { new(0.15f, 0.3f), new(0.85f, 0.35f), new(0.62f, 0.95f) };
    private static readonly float[] HeroSizes = { 400f, 280f, 200f };

    /// <summary>
    /// The spots and sizes must hold at least three entries, matching the length of _floaters. A
    /// spot serves as both anchors, so a disc rests at that fraction of its parent whatever the
    /// screen size. Opacity rises from 0.14 to 0.19 and 0.24.
    /// </summary>
    private void BuildFloaters(GameObject parent, Color color, Vector2[] spots, float[] sizes)
    {
        // Soft discs drifting behind the content make a still creative feel alive.
        for (int i = 0; i < 3; i++)
        {
            var disc = AdUi.Element(parent, "Disc" + i, spots[i], spots[i], new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(sizes[i], sizes[i]));
            AdUi.Panel(disc, AdUi.Tint(color, 0.35f).WithAlpha(0.14f + 0.05f * i), sizes[i] * 0.5f).raycastTarget = false;
            _floaters[i] = disc.transform;
            // Read after the disc has been placed, since this is the centre Drift swings around.
            _floaterHome[i] = disc.transform.localPosition;
        }
    }

    /// <summary>
    /// Creates the close button for both forms, hidden for a card and visible for a video. The
    /// button is made even when hidden, because CloseVisible and PressClose read its active state.
    /// </summary>
    private void BuildCloseControl(bool visible)
    {
        var anchor = new Vector2(1, 1);
        var button = AdUi.Button(gameObject, "Close", "", new Color(0f, 0f, 0f, 0.6f), Color.White, anchor, new Vector2(-22, -20),
            new Vector2(48, 48), PressClose, radius: 24f, border: 2f);
        // Once it shows, the focus lands on it and B presses it.
        button.firstFocus = true;
        button.focusRole = FocusRole.Back;
        button.GetComponent<Image>()!.borderColor = new Color(1f, 1f, 1f, 0.5f);
        AdUi.Icon(button.gameObject, UiIcons.Close, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, 24);
        _close = button.gameObject;
        _close.SetActive(visible);
        // A visible control needs no countdown. Otherwise the countdown gets the same corner,
        // offset and size as the button, so the cross appears where the number was.
        if (visible) return;
        _closeCountdown = AdUi.At(gameObject, "CloseCountdown", anchor, new Vector2(-22, -20), new Vector2(48, 48));
        AdUi.Panel(_closeCountdown, new Color(0f, 0f, 0f, 0.45f), 24f, 2f, new Color(1f, 1f, 1f, 0.3f)).raycastTarget = false;
        _closeCountdownText = AdUi.Label(_closeCountdown, "Seconds", ((int)CloseDelaySeconds).ToString(), 22, Color.White,
            TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44), bold: true);
    }

    /// <summary>
    /// Built once and switched on by PressClose. The panel fills the screen and takes presses, so
    /// the video's own buttons are not reached while the question is open.
    /// </summary>
    private void BuildConfirm()
    {
        _confirm = AdUi.Fill(gameObject, "ConfirmClose");
        AdUi.Panel(_confirm, new Color(0f, 0f, 0f, 0.6f));
        var box = AdUi.At(_confirm, "Dialog", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 280));
        AdUi.Panel(box, AdUi.Paper, 20f);
        AdUi.Label(box, "Title", "Close video?", 34, AdUi.Ink, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(36, -32),
            new Vector2(488, 44), bold: true);
        AdUi.Label(box, "Text", "If you close now, you will lose your reward.", 22, AdUi.Muted, TextAnchor.UpperLeft, new Vector2(0, 1),
            new Vector2(36, -96), new Vector2(488, 60)).bestFit = false;
        AdUi.Button(box, "CloseVideo", "CLOSE VIDEO", new Color(0f, 0f, 0f, 0.06f), AdUi.Action, new Vector2(0, 0), new Vector2(36, 32),
            new Vector2(220, 58), ConfirmClose, fontSize: 20, radius: 29f);
        var resume = AdUi.Button(box, "Resume", "RESUME VIDEO", AdUi.Action, Color.White, new Vector2(1, 0), new Vector2(-36, 32),
            new Vector2(240, 58), Resume, fontSize: 20, radius: 29f);
        // Resume has both the first focus and the Back role, so a hasty press on a pad goes on
        // with the video and does not give up the reward.
        resume.firstFocus = true;
        resume.focusRole = FocusRole.Back;
        _confirm.SetActive(false);
    }

    /// <summary>
    /// For display alone, with no buttons: the player leaves through the close control. Finish
    /// reports the reward in the same step that shows this card, without waiting for the close.
    /// </summary>
    private void BuildEndCard()
    {
        _endCard = AdUi.At(gameObject, "EndCard", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(520, 250));
        AdUi.Panel(_endCard, new Color(0.05f, 0.06f, 0.08f, 0.92f), 24f, 2f, new Color(1f, 1f, 1f, 0.2f)).raycastTarget = false;
        var tick = AdUi.At(_endCard, "Tick", new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(84, 84));
        AdUi.Panel(tick, new Color(0.2f, 0.72f, 0.36f), 42f).raycastTarget = false;
        AdUi.Icon(tick, UiIcons.Check, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, 50);
        AdUi.Label(_endCard, "Title", "Reward earned", 34, Color.White, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 76),
            new Vector2(480, 44), bold: true);
        AdUi.Label(_endCard, "Text", "Close the ad to collect it.", 21, new Color(1f, 1f, 1f, 0.72f), TextAnchor.MiddleCenter,
            new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(480, 30));
        _endCard.SetActive(false);
    }

    // ---------------- per frame ----------------

    protected override void Update()
    {
        // Closed is checked first so that a view already dismissed reports and counts nothing
        // more.
        if (_phase == Phase.Closed) return;
        if (!_impression)
        {
            _impression = true;
            _ad.ReportImpression();
        }
        float dt = Time.unscaledDeltaTime;
        // The discs drift in every phase before Closed, including while the confirm panel holds
        // the video still.
        Drift();
        if (_rewarded) UpdateVideo(dt);
        else UpdateCard(dt);
    }

    /// <summary>
    /// The remaining time is rounded up: at 0.4 s, 1.6 left shows as 2; from 1.0 s it shows 1; at
    /// 2.0 s it reaches 0 and the close control replaces the number. Once the control is active the
    /// countdown part is skipped.
    /// </summary>
    private void UpdateCard(float dt)
    {
        _elapsed += dt;
        if (!_close.activeSelf)
        {
            int left = (int)MathF.Ceiling(CloseDelaySeconds - _elapsed);
            if (left <= 0)
            {
                _close.SetActive(true);
                _closeCountdown?.SetActive(false);
            }
            else if (left != _shownCount && _closeCountdownText != null)
            {
                _shownCount = left;
                _closeCountdownText.text = left.ToString();
            }
        }
        // The automatic close waits for the longer of the two times: a 5 second creative closes at
        // 5 s, a 1 second one at 2 s, so it does not come before the close control.
        if (MobileAds.AutoCloseFullScreenAds && _elapsed >= MathF.Max(CloseDelaySeconds, _seconds)) Dismiss(reportClosed: true);
    }

    /// <summary>
    /// Confirming matches neither branch, so the video and its countdown stand still while the
    /// question is open and go on from the same point after Resume.
    /// </summary>
    private void UpdateVideo(float dt)
    {
        if (_phase == Phase.Playing)
        {
            // Capped at the length so a long frame cannot push the progress past full: 14.9 s plus
            // a frame of 0.3 s in a 15 second video gives exactly 15 and ends it.
            _elapsed = MathF.Min(_seconds, _elapsed + dt);
            _progress!.fillAmount = _elapsed / _seconds;
            UpdateCountdown();
            if (_elapsed >= _seconds) Finish();
        }
        else if (_phase == Phase.Ended)
        {
            _endedFor += dt;
            if (MobileAds.AutoCloseFullScreenAds && _endedFor >= AutoCloseEndCardSeconds) Dismiss(reportClosed: true);
        }
    }

    /// <summary>
    /// Rounds up, so a 15 second video reads 15 at the start, still 15 at 0.2 s, and changes to the
    /// earned text when nothing is left. A call with the same whole second returns early and builds
    /// no string.
    /// </summary>
    private void UpdateCountdown()
    {
        int left = (int)MathF.Ceiling(_seconds - _elapsed);
        if (left == _shownCount || _countdown == null) return;
        _shownCount = left;
        _countdown.text = left > 0 ? $"Reward in {left} s" : "Reward earned";
    }

    /// <summary>
    /// Moves the discs up to 40 units sideways and 28 up and down. Speed and starting angle depend
    /// on the index, so they do not move together; the first takes about 18 seconds for one
    /// sideways swing. Unscaled time keeps them moving when the game is paused.
    /// </summary>
    private void Drift()
    {
        float t = (float)Engine.Engine.Current.Clock.UnscaledTime;
        for (int i = 0; i < _floaters.Length; i++)
        {
            var f = _floaters[i];
            if (f == null) continue;
            float k = 0.35f + 0.2f * i;
            f.localPosition = _floaterHome[i] + new Vector3(MathF.Sin(t * k + i) * 40f, MathF.Cos(t * k * 0.8f + i * 2f) * 28f, 0f);
        }
    }

    /// <summary>
    /// Reached from UpdateVideo when the time is up. The phase and the end card are set before the
    /// reward is reported, so a callback that closes the ad is treated as closing a finished video
    /// and gets no confirm question.
    /// </summary>
    private void Finish()
    {
        _phase = Phase.Ended;
        _progress!.fillAmount = 1f;
        _endCard?.SetActive(true);
        _stage?.SetActive(false);
        _confirm?.SetActive(false);
        if (_rewardPaid) return;
        // Set before the report, so the reward cannot be paid twice, even if the callback leads
        // back here.
        _rewardPaid = true;
        _ad.ReportReward(_onReward, RewardedAd.DefaultReward);
    }

    // ---------------- the player's presses ----------------

    /// <summary>The close control: closes a card or a finished video; over a playing video it asks first.</summary>
    public void PressClose()
    {
        // A press does nothing while the control is hidden, so calling this from code cannot skip
        // a card's delay either.
        if (_phase == Phase.Closed || !_close.activeSelf) return;
        if (_rewarded && _phase == Phase.Playing)
        {
            _phase = Phase.Confirming;
            _confirm!.SetActive(true);
            return;
        }
        // The question is already open; leaving the video is then up to ConfirmClose.
        if (_phase == Phase.Confirming) return;
        Dismiss(reportClosed: true);
    }

    /// <summary>Closes a video early: no reward.</summary>
    public void ConfirmClose()
    {
        // Confirming is entered from Playing alone, so the video has not finished and Finish has
        // not paid. Dismiss pays nothing, which is how the reward is lost.
        if (_phase != Phase.Confirming) return;
        Dismiss(reportClosed: true);
    }

    /// <summary>
    /// Returns to Playing with _elapsed untouched, so the countdown continues where it stopped. In
    /// another phase the call does nothing, so it cannot restart a finished or closed video.
    /// </summary>
    public void Resume()
    {
        if (_phase != Phase.Confirming) return;
        _phase = Phase.Playing;
        _confirm!.SetActive(false);
    }

    /// <summary>
    /// Shared by the ad's surface and its action button. Presses still count as clicks on a
    /// finished video, but not while the close question is open or after closing.
    /// </summary>
    private void OnAdPressed()
    {
        if (_phase is Phase.Closed or Phase.Confirming) return;
        _ad.ReportClick();
    }

    /// <summary>
    /// Closes the view from whatever phase it is in, and a second call does nothing. Pass false to
    /// take the ad down without reporting it as closed. An unfinished video dismissed here pays no
    /// reward.
    /// </summary>
    public void Dismiss(bool reportClosed)
    {
        if (_phase == Phase.Closed) return;
        // Set before the calls below, so a closing callback that dismisses the ad again returns at
        // once. The report comes last, when the overlay has been told and the object is already
        // marked for destruction.
        _phase = Phase.Closed;
        AdsOverlay.Ended(this);
        Destroy(gameObject);
        if (reportClosed) _ad.ReportClosed();
    }
}
