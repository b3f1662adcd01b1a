/*
 * Asks for consent and hands the result to a callback once. Build makes both pages up front and
 * hides the second; OpenManage and CloseManage swap which one is active, so the switches keep
 * their state between visits. The two direct answers go through Answer and the switches through
 * ConfirmChoices, and both end in Finish, which closes the form and calls back. Build must run
 * before the other members are used, since it creates the pages, the switches and the stored
 * callback.
 */
using System.Numerics;
using Fireline.Engine;

namespace Fireline.Services.Ads.Presentation;

/// <summary>
/// The consent form: a first page with the question, its three answers and the publisher's privacy-policy link,
/// and a page of choices behind "Manage options". It takes every pointer press while it is up, and it is a
/// system dialog: the game waits behind it.
/// </summary>
internal sealed class ConsentFormView : Behaviour
{
    public const string Question = "Fireline asks for your consent to use your data to show personalised ads";
    public const string PrivacyPolicyLabel = "Privacy policy";

    /// <summary>
    /// Receives the answer, then whether personalised ads are allowed, then whether measurement is
    /// allowed.
    /// </summary>
    private Action<ConsentAnswer, bool, bool> _onAnswer = null!;
    private GameObject _first = null!;
    private GameObject _manage = null!;
    private Toggle _personalised = null!;
    private Toggle _measurement = null!;
    /// <summary>
    /// Set by the first answer. Later answers and requests to open the choices are then ignored,
    /// even if the object has not yet been destroyed.
    /// </summary>
    private bool _answered;

    public bool ManageOpen => _manage.activeSelf;
    public Toggle PersonalisedToggle => _personalised;
    public Toggle MeasurementToggle => _measurement;

    /// <summary>
    /// The callback is stored before any button exists that could lead to it. Both pages start
    /// active, so the second is switched off here and the question is what the player sees first.
    /// </summary>
    public void Build(Action<ConsentAnswer, bool, bool> onAnswer)
    {
        _onAnswer = onAnswer;
        gameObject.AddComponent<RectTransform>().Stretch();
        gameObject.AddComponent<SystemDialog>();
        var scrim = AdUi.Fill(gameObject, "Scrim");
        // Dark enough that the screen behind does not read through it.
        AdUi.Panel(scrim, new Color(0.01f, 0.02f, 0.04f, 0.86f));
        _first = BuildFirstPage();
        _manage = BuildManagePage();
        _manage.SetActive(false);
    }

    /// <summary>
    /// The paper and brand header shared by both pages, centred and 760 wide. The header ends 74
    /// units from the top, so a page must start its own content below that; the pages here start at
    /// 92 and 96.
    /// </summary>
    private GameObject Sheet(string name, float height)
    {
        var sheet = AdUi.At(gameObject, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, height));
        AdUi.Panel(sheet, AdUi.Paper, 22f, 1f, new Color(0f, 0f, 0f, 0.2f));
        var head = AdUi.At(sheet, "Brand", new Vector2(0, 1), new Vector2(40, -30), new Vector2(400, 44));
        var logo = AdUi.At(head, "Logo", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(44, 44));
        AdUi.Panel(logo, AdUi.Ink, 11f).raycastTarget = false;
        AdUi.Icon(logo, UiIcons.Crosshair, AdUi.BadgeYellow, new Vector2(0.5f, 0.5f), Vector2.Zero, 28);
        AdUi.Label(head, "Name", "FIRELINE", 22, AdUi.Ink, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(58, 0),
            new Vector2(300, 30), bold: true);
        return sheet;
    }

    /// <summary>
    /// Consent and refusal get the same size and text size: two buttons of 330 inside margins of 40
    /// leave a gap of 20 on the 760 wide sheet. The question, details and button row fill the
    /// height closely, with 10 units between the details and the buttons, so longer text needs a
    /// taller sheet.
    /// </summary>
    private GameObject BuildFirstPage()
    {
        var sheet = Sheet("ConsentPage", 470);
        AdUi.Label(sheet, "Question", Question, 30, AdUi.Ink, TextAnchor.UpperLeft, new Vector2(0, 1), new Vector2(40, -96),
            new Vector2(680, 84), bold: true).bestFit = false;
        AdUi.Label(sheet, "Details",
            "Fireline and its three ad partners store and read information on your device, such as identifiers and how you " +
            "play, to choose the ads you see and to measure them. You can change your choice at any time in the settings.",
            19, AdUi.Muted, TextAnchor.UpperLeft, new Vector2(0, 1), new Vector2(40, -192), new Vector2(680, 110)).bestFit = false;
        AdUi.Button(sheet, "Consent", "Consent", AdUi.Action, Color.White, new Vector2(0, 0), new Vector2(40, 100),
            new Vector2(330, 58), () => Answer(ConsentAnswer.Consent), fontSize: 22, radius: 29f);
        AdUi.Button(sheet, "DoNotConsent", "Do not consent", new Color(0.16f, 0.45f, 0.95f, 0.1f), AdUi.Action, new Vector2(1, 0),
            new Vector2(-40, 100), new Vector2(330, 58), () => Answer(ConsentAnswer.DoNotConsent), fontSize: 22, radius: 29f);
        // Without a privacy link set, "Manage options" keeps the middle of the row to itself.
        string privacy = ConsentForm.PrivacyPolicyUrl;
        // The address is read once and used both for this test and by the link's button, so what
        // was checked is what gets opened.
        bool link = Application.IsWebLink(privacy);
        AdUi.Button(sheet, "ManageOptions", "Manage options", Color.Clear, AdUi.Action, new Vector2(link ? 0f : 0.5f, 0),
            new Vector2(link ? 40 : 0, 30), new Vector2(260, 46), OpenManage, fontSize: 20, radius: 8f);
        if (link)
            AdUi.Button(sheet, "PrivacyPolicy", PrivacyPolicyLabel, Color.Clear, AdUi.Action, new Vector2(1, 0), new Vector2(-40, 30),
                new Vector2(260, 46), () => OpenPrivacyPolicy(privacy), fontSize: 20, radius: 8f);
        return sheet;
    }

    /// <summary>
    /// Fills _personalised and _measurement, which ConfirmChoices and the public toggle properties
    /// read. The rows are 76 high and start 90 apart, leaving 14 between them.
    /// </summary>
    private GameObject BuildManagePage()
    {
        var sheet = Sheet("ManagePage", 470);
        AdUi.Label(sheet, "Title", "Manage options", 30, AdUi.Ink, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(40, -92),
            new Vector2(680, 44), bold: true);
        _personalised = Choice(sheet, "Personalised", "Personalised ads", "Ads chosen from your device and how you play.", -160);
        _measurement = Choice(sheet, "Measurement", "Ad measurement", "Count how often ads are seen and how well they work.", -250);
        // This button carries the Back focus role and returns to the question without giving an
        // answer.
        AdUi.Button(sheet, "Back", "Back", new Color(0.16f, 0.45f, 0.95f, 0.1f), AdUi.Action, new Vector2(0, 0), new Vector2(40, 34),
            new Vector2(200, 58), CloseManage, fontSize: 22, radius: 29f).focusRole = FocusRole.Back;
        AdUi.Button(sheet, "Confirm", "Confirm choices", AdUi.Action, Color.White, new Vector2(1, 0), new Vector2(-40, 34),
            new Vector2(300, 58), ConfirmChoices, fontSize: 22, radius: 29f);
        return sheet;
    }

    /// <summary>
    /// Builds one row with a title, a detail line and a switch at the right. The row stretches with
    /// the sheet, and -80 takes 40 off either side, so it is 680 wide on a 760 sheet.
    /// </summary>
    private static Toggle Choice(GameObject sheet, string name, string title, string detail, float y)
    {
        var row = AdUi.Element(sheet, name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(-80, 76));
        // The row's background does not take presses; the white box of the switch is the toggle's
        // target.
        AdUi.Panel(row, new Color(0f, 0f, 0f, 0.045f), 14f).raycastTarget = false;
        AdUi.Label(row, "Title", title, 22, AdUi.Ink, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(20, 13), new Vector2(520, 28),
            bold: true);
        AdUi.Label(row, "Detail", detail, 17, AdUi.Muted, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(20, -15),
            new Vector2(520, 24)).bestFit = false;
        var toggleGo = AdUi.At(row, "Switch", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(40, 40));
        var box = AdUi.Panel(toggleGo, Color.White, 9f, 2f, new Color(0.16f, 0.45f, 0.95f, 0.8f));
        var toggle = toggleGo.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = AdUi.Icon(toggleGo, UiIcons.Check, AdUi.Action, new Vector2(0.5f, 0.5f), Vector2.Zero, 30);
        // A choice starts switched off, so confirming without touching either switch gives
        // DoNotConsent. Setting it without notifying keeps the initial state from looking like a
        // change by the player.
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    /// <summary>The policy opens in the browser over the form; the form stays up until it is answered.</summary>
    private static void OpenPrivacyPolicy(string url) => Application.OpenURL(url);

    public void OpenManage()
    {
        if (_answered) return;
        _first.SetActive(false);
        _manage.SetActive(true);
    }

    /// <summary>
    /// The switches are left as they are, but they have no effect on a later press of Consent or Do
    /// not consent, which sets both values itself.
    /// </summary>
    private void CloseManage()
    {
        _manage.SetActive(false);
        _first.SetActive(true);
    }

    /// <summary>
    /// Turns the two switches into one answer: both on is Consent, both off is DoNotConsent, and
    /// one of each is Custom. The separate values are passed along too, since Custom alone does not
    /// say which one was allowed.
    /// </summary>
    public void ConfirmChoices()
    {
        bool personalised = _personalised.isOn, measurement = _measurement.isOn;
        var answer = personalised && measurement ? ConsentAnswer.Consent
            : !personalised && !measurement ? ConsentAnswer.DoNotConsent
            : ConsentAnswer.Custom;
        Finish(answer, personalised, measurement);
    }

    /// <summary>
    /// Both permissions are true for Consent and false for any other value, so Custom should come
    /// through ConfirmChoices, which knows the switches.
    /// </summary>
    public void Answer(ConsentAnswer answer) =>
        Finish(answer, answer == ConsentAnswer.Consent, answer == ConsentAnswer.Consent);

    private void Finish(ConsentAnswer answer, bool personalised, bool measurement)
    {
        if (_answered) return;
        // Set before anything is called, so an answer given from inside the callback cannot run
        // this a second time.
        _answered = true;
        AdsOverlay.Ended(this);
        Destroy(gameObject);
        // Called last, once the overlay has been told and the form is marked for destruction, so
        // the receiver can move on to the next step without closing the form itself.
        _onAnswer(answer, personalised, measurement);
    }
}
