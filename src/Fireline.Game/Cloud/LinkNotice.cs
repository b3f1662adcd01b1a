using Fireline.Engine;

namespace Fireline.Game.Cloud;

/// <summary>
/// A link the desktop could not open, shown at the top of the screen with its address and a button that copies
/// it, so the player can still get there; it goes after <see cref="showSeconds"/> of real time (it also clears
/// while the game is frozen) or when closed. It listens for as long as it is enabled, on the kept canvas.
/// </summary>
public sealed class LinkNotice : Behaviour
{
    public GameObject? panel;
    public Text? titleText;
    public Text? addressText;
    public Text? copyLabel;
    public float showSeconds = 8f;

    [NoClone] private Action<string>? _onFailed;
    private string _url = "";
    private float _left;

    public bool IsShowing => panel != null && panel.activeSelf;
    public string Url => _url;

    protected override void OnEnable()
    {
        _onFailed ??= Show;
        Application.urlOpenFailed += _onFailed;
    }

    protected override void OnDisable() => Application.urlOpenFailed -= _onFailed;

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f) Close();
    }

    public void Show(string url)
    {
        _url = url;
        if (titleText != null) titleText.text = CloudTexts.LinkNotOpenedTitle;
        if (addressText != null) addressText.text = url;
        if (copyLabel != null) copyLabel.text = CloudTexts.CopyLinkLabel;
        if (panel != null) panel.SetActive(true);
        _left = MathF.Max(0.01f, showSeconds);
    }

    /// <summary>The copy button: the address goes to the clipboard, and the button says whether it did.</summary>
    public void CopyLink()
    {
        bool copied = Application.CopyToClipboard(_url);
        if (copyLabel != null) copyLabel.text = copied ? CloudTexts.LinkCopiedLabel : CloudTexts.LinkNotCopiedLabel;
    }

    public void Close()
    {
        _left = 0f;
        if (panel != null) panel.SetActive(false);
    }
}
