using Fireline.Engine;
using Fireline.Services;

namespace Fireline.Game.Cloud;

/// <summary>The in-game notification question: a small modal panel with Allow and Not now.</summary>
public sealed class NotificationPermissionDialog : Behaviour, IPermissionDialog
{
    /// <summary>The modal panel (with the screen dimmer that swallows the pointer); hidden until asked.</summary>
    public GameObject? panel;
    public Text? title;

    private Action<bool>? _answer;

    public bool IsOpen => _answer != null;

    public void Ask(string permission, Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        // A second question while one is open replaces it; the first is taken as refused.
        _answer?.Invoke(false);
        _answer = answer;
        if (title != null) title.text = CloudTexts.PermissionTitle;
        if (panel != null) panel.SetActive(true);
    }

    /// <summary>Button handler of "Allow".</summary>
    public void Allow() => Close(true);

    /// <summary>Button handler of "Not now".</summary>
    public void NotNow() => Close(false);

    private void Close(bool granted)
    {
        var answer = _answer;
        _answer = null;
        if (panel != null) panel.SetActive(false);
        answer?.Invoke(granted);
    }
}

/// <summary>
/// Push notifications as toasts at the top of the screen, one at a time for <see cref="showSeconds"/> of real time
/// (so they clear while the game is frozen too); a few more wait their turn, beyond that they are dropped.
/// </summary>
public sealed class NotificationToasts : Behaviour, INotificationPresenter
{
    private const int MaxWaiting = 4;

    public GameObject? toast;
    public Text? titleText;
    public Text? bodyText;
    public float showSeconds = 4f;

    private readonly Queue<PushMessage> _waiting = new();
    private float _left;

    public bool IsShowing => _left > 0f;
    public int WaitingCount => _waiting.Count;

    public void Show(PushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (_left > 0f)
        {
            if (_waiting.Count < MaxWaiting) _waiting.Enqueue(message);
            return;
        }
        Present(message);
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left -= Time.unscaledDeltaTime;
        if (_left > 0f) return;
        if (_waiting.Count > 0) Present(_waiting.Dequeue());
        else if (toast != null) toast.SetActive(false);
    }

    private void Present(PushMessage message)
    {
        if (titleText != null) titleText.text = message.Title.Length > 0 ? message.Title : message.From;
        if (bodyText != null) bodyText.text = message.Body;
        if (toast != null) toast.SetActive(true);
        _left = MathF.Max(0.01f, showSeconds);
    }
}
