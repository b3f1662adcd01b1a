/*
 * Draws one banner and keeps it in step with the BannerView it was attached to. Attach must run
 * first, because Apply, Update and the layout read the banner it stores. Apply takes a creative
 * and, when the creative or the expanded state differs from what was last built, has Rebuild
 * replace the content with a strip or a card. Update follows the banner's rectangle from frame to
 * frame and reports the impression of a newly built creative. Presses go straight to the banner's
 * ReportClick and Collapse, so no click state is kept here.
 */
using System.Numerics;
using Fireline.Engine;

namespace Fireline.Services.Ads.Presentation;

/// <summary>
/// The drawing of one banner view on the SDK's banner canvas. Its rectangle follows the view's size and position
/// (re-laid only when the canvas or the view changes); its content is rebuilt only when a new creative arrives
/// or the banner collapses. A strip banner shows a logo, title, text and an action; a medium rectangle or an
/// expanded collapsible banner shows a larger card, the collapsible one with its collapse tab.
/// </summary>
internal sealed class BannerAdView : Behaviour
{
    private BannerView _banner = null!;
    private RectTransform _rect = null!;
    private GameObject? _content;
    /// <summary>
    /// With _builtExpanded, this records what the present content was made from. Apply compares
    /// both with the current state to decide on a rebuild.
    /// </summary>
    private AdCreative? _built;
    private bool _builtExpanded;
    /// <summary>
    /// True once the creative in _built has been reported as seen; a new creative sets it back to
    /// false.
    /// </summary>
    private bool _impressionFor;
    /// <summary>
    /// The rectangle last written to _rect, so an unchanged one costs a comparison and no layout
    /// work.
    /// </summary>
    private Rect _laidOut;

    public BannerView Banner => _banner;
    public GameObject? CollapseControl { get; private set; }

    /// <summary>
    /// Anchors and pivot are all put at zero so that the rectangle's min corner can be used
    /// directly as the anchored position in Layout. The banner is stored before Layout, which reads
    /// it.
    /// </summary>
    public void Attach(BannerView banner)
    {
        _banner = banner;
        _rect = gameObject.AddComponent<RectTransform>();
        _rect.anchorMin = _rect.anchorMax = Vector2.Zero;
        _rect.pivot = Vector2.Zero;
        Layout();
    }

    /// <summary>
    /// A null creative changes the visibility and nothing else: content built earlier stays in
    /// place for the next time the banner is shown.
    /// </summary>
    public void Apply(AdCreative? creative, bool visible)
    {
        gameObject.SetActive(visible);
        if (creative == null) return;
        bool expanded = _banner.IsCollapsible && !_banner.IsCollapsed;
        if (creative != _built || expanded != _builtExpanded)
        {
            // Expanding or collapsing the same creative rebuilds the content but does not count as
            // a new impression. This test must come before Rebuild, which overwrites _built.
            if (creative != _built) _impressionFor = false;
            Rebuild(creative, expanded);
        }
        Layout();
    }

    protected override void Update()
    {
        Layout();
        if (!_impressionFor && _built != null)
        {
            // Set before the report, so the same creative is not reported again on the next frame.
            _impressionFor = true;
            _banner.ReportImpression();
        }
    }

    private void Layout()
    {
        var r = _banner.GetCanvasRect(AdsOverlay.CanvasSize);
        if (r == _laidOut) return;
        _laidOut = r;
        _rect.sizeDelta = r.size;
        _rect.anchoredPosition = r.min;
    }

    private void Rebuild(AdCreative creative, bool expanded)
    {
        // The old content goes at the end of this frame, before anything is drawn.
        if (_content != null) Destroy(_content);
        // Recorded together with the expanded state so that the next Apply with the same pair
        // leaves the content alone.
        _built = creative;
        _builtExpanded = expanded;
        // The old tab goes with the old content. BuildCollapseTab sets this again, so it stays
        // null for a strip or a card that is not expanded.
        CollapseControl = null;
        _content = AdUi.Fill(gameObject, "Content");
        var color = AdUi.CreativeColor(creative);
        // Read afresh from the banner, because Apply calls Layout after Rebuild and _rect may
        // still hold the old size.
        var r = _banner.GetCanvasRect(AdsOverlay.CanvasSize);
        // Height picks the layout when the banner is not expanded: 250 units gives a card, 90
        // gives a strip. An expanded banner gets the card whatever its height.
        bool card = expanded || r.height >= 150f;
        AdUi.Panel(_content, color, card ? 12f : 0f, 1f, new Color(0f, 0f, 0f, 0.35f));
        // A banner is for the pointer: the focus keeps to the game's own controls.
        _content.AddComponent<Button>().PointerOnly().onClick.AddListener(_banner.ReportClick);
        if (card) BuildCard(creative, color, r.size, expanded);
        else BuildStrip(creative, color, r.size);
    }

    /// <summary>
    /// Sizes follow the strip's height. At 320 x 50 the padding is 5, the logo 40, the action 64
    /// wide, the text starts at 50 and is 320 - 50 - 64 - 10 = 196 wide. The lower limits keep a
    /// usable action and text width on narrow strips.
    /// </summary>
    private void BuildStrip(AdCreative creative, Color color, Vector2 size)
    {
        var on = AdUi.OnColor(color);
        float h = size.Y;
        float pad = MathF.Max(5f, h * 0.1f);
        float logo = h - 2f * pad;
        var mark = AdUi.At(_content!, "Logo", new Vector2(0, 0.5f), new Vector2(pad, 0), new Vector2(logo, logo));
        AdUi.Panel(mark, AdUi.Shade(color, 0.6f), logo * 0.22f, 1.5f, new Color(1f, 1f, 1f, 0.35f)).raycastTarget = false;
        AdUi.Icon(mark, UiIcons.Crosshair, AdUi.Tint(color, 0.8f), new Vector2(0.5f, 0.5f), Vector2.Zero, logo * 0.66f);

        float ctaW = MathF.Min(140f, MathF.Max(64f, size.X * 0.2f));
        float textX = pad * 2f + logo;
        float textW = MathF.Max(40f, size.X - textX - ctaW - pad * 2f);
        // Below 44 units the body is dropped and the title is centred with a larger share of the
        // height: 32 gives a size of 14, while 50 gives 16 with a body of 12.
        bool twoLines = h >= 44f;
        int titleSize = (int)MathF.Round(MathF.Min(28f, h * (twoLines ? 0.32f : 0.45f)));
        var title = AdUi.Label(_content!, "Title", creative.Title, titleSize, on, TextAnchor.MiddleLeft, new Vector2(0, 0.5f),
            new Vector2(textX, twoLines ? h * 0.17f : 0f), new Vector2(textW, h * 0.4f), bold: true);
        title.wrap = false;
        if (twoLines)
        {
            var body = AdUi.Label(_content!, "Body", creative.Body, (int)MathF.Round(titleSize * 0.72f), on.WithAlpha(0.82f),
                TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(textX, -h * 0.2f), new Vector2(textW, h * 0.36f));
            body.wrap = false;
        }
        float ctaH = MathF.Min(48f, h - 2f * pad);
        AdUi.Button(_content!, "CallToAction", "OPEN", AdUi.Action, Color.White, new Vector2(1, 0.5f), new Vector2(-pad, 0),
            new Vector2(ctaW, ctaH), _banner.ReportClick, fontSize: (int)MathF.Round(ctaH * 0.42f), radius: ctaH * 0.5f).PointerOnly();
        AdUi.Badge(_content!, new Vector2(0, 1), new Vector2(1, -1), MathF.Min(16f, h * 0.3f));
    }

    /// <summary>
    /// Fixed text and button sizes under a hero that takes 44% of the height. At 300 x 250 the hero
    /// is 110, the title spans 118 to 148 from the top, the body 152 to 192, and the button starts
    /// at 200.
    /// </summary>
    private void BuildCard(AdCreative creative, Color color, Vector2 size, bool expanded)
    {
        var on = AdUi.OnColor(color);
        float heroH = size.Y * 0.44f;
        var hero = AdUi.Element(_content!, "Hero", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero,
            new Vector2(0, heroH));
        AdUi.Panel(hero, AdUi.Shade(color, 0.7f), 12f).raycastTarget = false;
        hero.AddComponent<RectMask>();
        // A square strip 14 high covers the hero's lower corners, which are rounded by 12, so the
        // hero meets the card in a straight line.
        var foot = AdUi.Element(hero, "Foot", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 14));
        AdUi.Panel(foot, AdUi.Shade(color, 0.7f)).raycastTarget = false;
        var disc = AdUi.At(hero, "Disc", new Vector2(0.8f, 0.3f), Vector2.Zero, new Vector2(heroH * 1.2f, heroH * 1.2f));
        disc.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        AdUi.Panel(disc, AdUi.Tint(color, 0.4f).WithAlpha(0.18f), heroH * 0.65f).raycastTarget = false;
        var ring = AdUi.At(hero, "Mark", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(heroH * 0.7f, heroH * 0.7f));
        AdUi.Panel(ring, new Color(0f, 0f, 0f, 0.25f), heroH * 0.35f, 2f, new Color(1f, 1f, 1f, 0.5f)).raycastTarget = false;
        AdUi.Icon(ring, UiIcons.Crosshair, AdUi.Tint(color, 0.8f), new Vector2(0.5f, 0.5f), Vector2.Zero, heroH * 0.46f);

        float pad = 14f;
        float w = size.X - 2f * pad;
        AdUi.Label(_content!, "Title", creative.Title, 22, on, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(pad, -heroH - 8f),
            new Vector2(w, 30f), bold: true).wrap = false;
        var body = AdUi.Label(_content!, "Body", creative.Body, 15, on.WithAlpha(0.85f), TextAnchor.UpperLeft, new Vector2(0, 1),
            new Vector2(pad, -heroH - 42f), new Vector2(w, 40f));
        body.bestFit = false;
        AdUi.Button(_content!, "CallToAction", "LEARN MORE", AdUi.Action, Color.White, new Vector2(0.5f, 0), new Vector2(0, 12f),
            new Vector2(w, 38f), _banner.ReportClick, fontSize: 17, radius: 19f).PointerOnly();
        AdUi.Badge(_content!, new Vector2(0, 1), new Vector2(8, -8), 18f);
        if (expanded) BuildCollapseTab(color);
    }

    private void BuildCollapseTab(Color color)
    {
        // The tab sits on the edge that faces the middle of the screen.
        bool atTop = _banner.CollapsesTowardsTop;
        // The pivot is on the opposite edge from the anchor, which puts the tab outside the
        // content: it hangs below a banner that collapses upwards and stands on top of one that
        // collapses downwards.
        var anchor = atTop ? new Vector2(0.5f, 0) : new Vector2(0.5f, 1);
        var tab = AdUi.Element(_content!, "Collapse", anchor, anchor, atTop ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0),
            Vector2.Zero, new Vector2(64, 30));
        var image = AdUi.Panel(tab, AdUi.Shade(color, 0.55f), 8f, 1f, new Color(1f, 1f, 1f, 0.3f));
        var button = tab.AddComponent<Button>().PointerOnly();
        button.targetGraphic = image;
        button.onClick.AddListener(_banner.Collapse);
        AdUi.Icon(tab, atTop ? UiIcons.ChevronUp : UiIcons.ChevronDown, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, 24);
        CollapseControl = tab;
    }
}
