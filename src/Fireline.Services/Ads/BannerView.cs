using System.Numerics;
using Fireline.Engine;
using Fireline.Services.Ads.Presentation;

namespace Fireline.Services.Ads;

/// <summary>
/// A banner at a fixed place on the screen, in canvas units. A view is made once, loaded with
/// <see cref="LoadAd"/>, and shown as soon as its first ad arrives unless <see cref="Hide"/> was called; after that
/// <see cref="Show"/> and <see cref="Hide"/> switch it. A view loaded with the collapsible extra comes up expanded
/// with a collapse control that shrinks it to its own size. Calls may come from any thread; the drawing happens on
/// the main thread. Events follow the SDK's threading rules (see <see cref="MobileAds"/>).
/// </summary>
public sealed class BannerView
{
    /// <summary>How much taller a collapsible banner is while expanded.</summary>
    public const int CollapsibleExpandedHeight = 250;

    private readonly object _gate = new();
    private AdCreative? _creative;
    private ResponseInfo _response = ResponseInfo.Empty;
    private bool _hiddenByCaller;
    private bool _destroyed;
    private bool _collapsibleRequest;
    private bool _collapseTowardsTop;
    private bool _collapsed;
    private int _loadGeneration;
    private BannerAdView? _view;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        AdUnitId = adUnitId ?? "";
        Size = size;
        Position = position;
        AdsRuntime.CaptureMainThread();
    }

    /// <summary>A banner whose top left corner is at (x, y) canvas units from the top left of the screen.</summary>
    public BannerView(string adUnitId, AdSize size, int x, int y) : this(adUnitId, size, AdPosition.Custom)
    {
        CustomPosition = new Vector2(x, y);
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; private set; }
    public Vector2 CustomPosition { get; private set; }

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
#pragma warning disable CS0067 // house banners open no landing screen, so these never fire; the game subscribes all the same
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
#pragma warning restore CS0067

    /// <summary>Whether an ad is loaded and the view is on screen.</summary>
    public bool IsVisible { get { lock (_gate) return _creative != null && !_hiddenByCaller && !_destroyed; } }

    public bool IsLoaded { get { lock (_gate) return _creative != null; } }

    public bool IsDestroyed { get { lock (_gate) return _destroyed; } }

    /// <summary>Loaded with the collapsible extra: expanded until the player collapses it.</summary>
    public bool IsCollapsible { get { lock (_gate) return _collapsibleRequest; } }

    public bool IsCollapsed { get { lock (_gate) return _collapsed; } }

    public ResponseInfo GetResponseInfo() { lock (_gate) return _response; }

    internal AdCreative? Creative { get { lock (_gate) return _creative; } }
    internal bool CollapsesTowardsTop { get { lock (_gate) return _collapseTowardsTop; } }

    /// <summary>Fetches an ad on a worker. A view that already shows an ad keeps it until the new one arrives.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        bool collapsible = request.WantsCollapsible(out bool towardsTop);
        int generation;
        lock (_gate)
        {
            if (_destroyed) return;
            generation = ++_loadGeneration;
        }
        _ = Task.Run(async () =>
        {
            var outcome = await AdsRuntime.FetchAsync(AdUnitId, AdFormat.Banner).ConfigureAwait(false);
            if (outcome.Creative == null)
            {
                var failed = OnBannerAdLoadFailed;
                var error = outcome.Error!;
                if (failed != null) AdsRuntime.Report(() => failed(error));
                return;
            }
            lock (_gate)
            {
                if (_destroyed || generation != _loadGeneration) return;
                _creative = outcome.Creative;
                _response = outcome.Response;
                _collapsibleRequest = collapsible;
                _collapseTowardsTop = towardsTop;
                _collapsed = false;
            }
            AdsRuntime.PostToMain(Refresh);
            var loaded = OnBannerAdLoaded;
            if (loaded != null) AdsRuntime.Report(loaded);
        });
    }

    public void Show()
    {
        lock (_gate)
        {
            if (_destroyed) return;
            _hiddenByCaller = false;
        }
        AdsRuntime.RunOnMain(Refresh);
    }

    public void Hide()
    {
        lock (_gate) _hiddenByCaller = true;
        AdsRuntime.RunOnMain(Refresh);
    }

    /// <summary>Takes the view off the screen for good.</summary>
    public void Destroy()
    {
        lock (_gate)
        {
            if (_destroyed) return;
            _destroyed = true;
        }
        AdsRuntime.RunOnMain(Refresh);
    }

    /// <summary>The collapse control of a collapsible banner: shrinks it to its own size.</summary>
    public void Collapse()
    {
        lock (_gate)
        {
            if (!_collapsibleRequest || _collapsed) return;
            _collapsed = true;
        }
        AdsRuntime.RunOnMain(Refresh);
    }

    public void SetPosition(AdPosition position)
    {
        lock (_gate) Position = position;
    }

    public void SetPosition(int x, int y)
    {
        lock (_gate)
        {
            Position = AdPosition.Custom;
            CustomPosition = new Vector2(x, y);
        }
    }

    /// <summary>The banner's rectangle on a canvas of this size (canvas units, origin bottom left).</summary>
    public Rect GetCanvasRect(Vector2 canvasSize)
    {
        AdPosition position;
        Vector2 custom;
        bool expanded;
        lock (_gate)
        {
            position = Position;
            custom = CustomPosition;
            expanded = _collapsibleRequest && !_collapsed;
        }
        return Layout(Size, position, custom, canvasSize, expanded);
    }

    /// <summary>The rectangle on the SDK's banner canvas as it is now.</summary>
    public Rect GetCanvasRect() => GetCanvasRect(AdsOverlay.CanvasSize);

    public float GetHeightInPixels() => GetCanvasRect().height * AdsOverlay.ScaleFactor;

    public float GetWidthInPixels() => GetCanvasRect().width * AdsOverlay.ScaleFactor;

    internal static Rect Layout(AdSize size, AdPosition position, Vector2 custom, Vector2 canvas, bool expanded)
    {
        var (w, h) = size.Resolve(canvas.X);
        if (expanded) h = MathF.Max(h, CollapsibleExpandedHeight);
        float left = (canvas.X - w) * 0.5f, bottom = 0f, top = canvas.Y - h, middle = (canvas.Y - h) * 0.5f;
        return position switch
        {
            AdPosition.Top => new Rect(left, top, w, h),
            AdPosition.Bottom => new Rect(left, bottom, w, h),
            AdPosition.TopLeft => new Rect(0, top, w, h),
            AdPosition.TopRight => new Rect(canvas.X - w, top, w, h),
            AdPosition.BottomLeft => new Rect(0, bottom, w, h),
            AdPosition.BottomRight => new Rect(canvas.X - w, bottom, w, h),
            AdPosition.Center => new Rect(left, middle, w, h),
            // Custom positions are given from the top left, as on a phone screen.
            _ => new Rect(custom.X, canvas.Y - custom.Y - h, w, h),
        };
    }

    // Main thread: make the screen agree with the view's state.
    private void Refresh()
    {
        AdCreative? creative;
        bool visible, destroyed;
        lock (_gate)
        {
            creative = _creative;
            visible = creative != null && !_hiddenByCaller && !_destroyed;
            destroyed = _destroyed;
        }
        if (destroyed)
        {
            if (_view.IsAlive()) Component.Destroy(_view!.gameObject);
            _view = null;
            return;
        }
        if (!visible && !_view.IsAlive()) return;
        if (!_view.IsAlive())
        {
            var go = new GameObject("Banner " + AdUnitId);
            go.transform.SetParent(AdsOverlay.Banners.transform, false);
            _view = go.AddComponent<BannerAdView>();
            _view.Attach(this);
        }
        _view!.Apply(creative, visible);
    }

    internal void ReportImpression()
    {
        var impression = OnAdImpressionRecorded;
        if (impression != null) AdsRuntime.Report(impression);
        var paid = OnAdPaid;
        if (paid != null)
        {
            var value = new AdValue(0, "USD", AdValuePrecision.Precise);
            AdsRuntime.Report(() => paid(value));
        }
    }

    internal void ReportClick()
    {
        var clicked = OnAdClicked;
        if (clicked != null) AdsRuntime.Report(clicked);
    }

    internal GameObject? ViewObject => _view.IsAlive() ? _view!.gameObject : null;
}
