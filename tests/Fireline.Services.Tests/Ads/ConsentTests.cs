/*
 * Exercises the consent flow against the loopback server: an update sets the status, a form takes
 * the answer when one is required, and the answer is kept in a JSON file in the client folder. The
 * usual path is StartSdk, then UpdateAndWait, then a request for the form, whose dismissal
 * callback is awaited by ticking frames with Pump. The form is reached through
 * AdsOverlay.CurrentConsentForm and answered with simulated clicks, or settled by AutoAnswer with
 * nothing drawn. Consent state is static in the SDK, so Restart has to reset it to stand for a new
 * run.
 */
using System.Text.Json;
using Fireline.Engine;
using Fireline.Services.Ads;
using Fireline.Services.Ads.Presentation;

namespace Fireline.Services.Tests.Ads;

public sealed class ConsentTests : AdsFixture
{
    /// <summary>
    /// Builds a new object on each call, so a case can add a test device to its own request without
    /// touching another's. The EEA debug geography has an effect only once the device's hashed id
    /// is in that list.
    /// </summary>
    private static ConsentRequestParameters GameParameters() => new()
    {
        TagForUnderAgeOfConsent = false,
        ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA },
    };

    /// <summary>
    /// Returns the error the callback was given, so null means the update succeeded. A null request
    /// falls back to GameParameters. The volatile write to done comes after error is stored, so
    /// once the pumping thread reads true it also sees the error, even when the callback ran on a
    /// worker.
    /// </summary>
    private FormError? UpdateAndWait(ConsentRequestParameters? request = null)
    {
        FormError? error = null;
        bool done = false;
        ConsentInformation.Update(request ?? GameParameters(), e => { error = e; Volatile.Write(ref done, true); });
        Assert.True(Pump(() => Volatile.Read(ref done)));
        return error;
    }

    /// <summary>
    /// Computed on each use because Server is set only in InitializeAsync, after the test object
    /// has been constructed.
    /// </summary>
    private string ConsentFile => Path.Combine(Server.ClientFolder, ConsentInformation.FileName);

    /// <summary>A new run of the game: the SDK forgets what it held in memory, the files stay.</summary>
    private void Restart()
    {
        // The SDK lets go of its state before the engine it ran on is disposed, the same order as
        // in DisposeAsync. StartSdk then puts a new engine in the Engine field, so objects taken
        // from the old one must not be used after this.
        AdsRuntime.Reset();
        Engine.Dispose();
        StartSdk();
    }

    [Fact]
    public void AFirstLaunchRequiresConsentAndTheAnswerIsKeptInItsOwnFileAcrossARestart()
    {
        StartSdk();
        Assert.Equal(ConsentStatus.Unknown, ConsentInformation.ConsentStatus);
        Assert.Null(UpdateAndWait());
        Assert.Equal(ConsentStatus.Required, ConsentInformation.ConsentStatus);
        Assert.False(ConsentInformation.CanRequestAds());

        bool dismissed = false;
        // Starts as a non-null error, so the later null check proves that the callback ran and
        // passed null, not merely that nothing was written.
        FormError? formError = new(99, "not called");
        ConsentForm.LoadAndShowConsentFormIfRequired(e => { formError = e; Volatile.Write(ref dismissed, true); });
        Engine.Tick(Frame);
        var form = AdsOverlay.CurrentConsentForm!;
        Assert.NotNull(form);
        Assert.Equal(AdsOverlay.ConsentSortingOrder, form.GetComponentInParent<Canvas>()!.sortingOrder);
        Assert.Equal(ConsentFormView.Question, form.transform.FindDeep("Question")!.gameObject.GetComponent<Text>()!.text);

        Click(form.transform.FindDeep("Consent")!.gameObject);
        Assert.True(Pump(() => Volatile.Read(ref dismissed)));
        Assert.Null(formError);
        Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);
        Assert.True(ConsentInformation.CanRequestAds());
        Assert.Null(AdsOverlay.CurrentConsentForm);
        using (var doc = JsonDocument.Parse(File.ReadAllText(ConsentFile)))
        {
            Assert.Equal("consent", doc.RootElement.GetProperty("answer").GetString());
            Assert.True(doc.RootElement.GetProperty("personalisedAds").GetBoolean());
        }

        Restart();
        // The file is already on disk here, yet the status stays Unknown: a stored answer counts
        // only after the next Update.
        Assert.Equal(ConsentStatus.Unknown, ConsentInformation.ConsentStatus);
        Assert.Null(UpdateAndWait());
        Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);
        Assert.Equal(ConsentAnswer.Consent, ConsentInformation.Answer);
        // Still true from the first form, so it is cleared before the second request. With consent
        // already obtained, that request must call back without putting up a form.
        dismissed = false;
        ConsentForm.LoadAndShowConsentFormIfRequired(e => Volatile.Write(ref dismissed, true));
        Assert.True(Pump(() => Volatile.Read(ref dismissed)));
        Assert.Null(AdsOverlay.CurrentConsentForm);
    }

    /// <summary>
    /// The value is matched without regard to case, and an unrecognised one errs towards asking:
    /// "mars" gives Required, blocks ad requests and leaves one log line naming the variable, while
    /// "OTHER" acts as "other" and logs nothing.
    /// </summary>
    [Theory]
    [InlineData("other", ConsentStatus.NotRequired)]
    [InlineData("OTHER", ConsentStatus.NotRequired)]
    [InlineData("eea", ConsentStatus.Required)]
    [InlineData("", ConsentStatus.Required)]
    [InlineData("mars", ConsentStatus.Required)]
    public void TheGeographySettingDecidesWhetherConsentIsAskedFor(string geography, ConsentStatus expected)
    {
        // Set before the SDK starts. The variable belongs to the whole process, so DisposeAsync
        // clears it for the cases that follow.
        Environment.SetEnvironmentVariable(ConsentInformation.GeographyVariable, geography);
        StartSdk();
        Assert.Null(UpdateAndWait());
        Assert.Equal(expected, ConsentInformation.ConsentStatus);
        Assert.Equal(expected == ConsentStatus.NotRequired, ConsentInformation.CanRequestAds());
        Assert.Equal(geography == "mars" ? 1 : 0, Log.Lines(ConsentInformation.GeographyVariable).Count);
    }

    [Fact]
    public void TheDebugGeographyAppliesOnARegisteredTestDeviceOnly()
    {
        // The variable and the request disagree on purpose. The first update ignores the request's
        // EEA because the device is not registered, giving NotRequired; with the id added, EEA
        // wins over "other" and the status becomes Required.
        Environment.SetEnvironmentVariable(ConsentInformation.GeographyVariable, "other");
        StartSdk();
        Assert.Null(UpdateAndWait(GameParameters()));
        Assert.Equal(ConsentStatus.NotRequired, ConsentInformation.ConsentStatus);
        var registered = GameParameters();
        registered.ConsentDebugSettings!.TestDeviceHashedIds.Add(ConsentInformation.DeviceHashedId!);
        Assert.Null(UpdateAndWait(registered));
        Assert.Equal(ConsentStatus.Required, ConsentInformation.ConsentStatus);
    }

    [Fact]
    public void TheAutopilotsAnswerSettlesTheFormWithoutDrawingIt()
    {
        StartSdk();
        ConsentForm.AutoAnswer = ConsentAnswer.Consent;
        UpdateAndWait();
        bool dismissed = false;
        // The flag is set only for a null error, so a form that failed would leave Pump waiting to
        // its time limit and fail the case.
        ConsentForm.LoadAndShowConsentFormIfRequired(e => Volatile.Write(ref dismissed, e == null));
        Assert.True(Pump(() => Volatile.Read(ref dismissed)));
        Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);
        Assert.Null(AdsOverlay.CurrentConsentForm);
        Assert.True(File.Exists(ConsentFile));
    }

    [Fact]
    public void ManagedChoicesAreStoredAsTheyWereSet()
    {
        StartSdk();
        UpdateAndWait();
        bool dismissed = false;
        ConsentForm.LoadAndShowConsentFormIfRequired(_ => Volatile.Write(ref dismissed, true));
        Engine.Tick(Frame);
        var form = AdsOverlay.CurrentConsentForm!;
        Click(form.transform.FindDeep("ManageOptions")!.gameObject);
        Assert.True(form.ManageOpen);
        // Only measurement is switched on. The answer is therefore Custom, personalised ads stay
        // disallowed, and the status is still Obtained because any confirmed choice settles the
        // question.
        Click(form.MeasurementToggle.gameObject);
        Assert.True(form.MeasurementToggle.isOn);
        Click(form.transform.FindDeep("Confirm")!.gameObject);
        Assert.True(Pump(() => Volatile.Read(ref dismissed)));
        Assert.Equal(ConsentAnswer.Custom, ConsentInformation.Answer);
        Assert.False(ConsentInformation.PersonalisedAdsAllowed);
        Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);
    }

    [Theory]
    [InlineData("https://example.com/fireline/privacy", true)]
    [InlineData("", false)]
    [InlineData("javascript:alert(1)", false)] // not a web address: no link is offered
    public void TheFormLinksThePrivacyPolicyAndHoldsTheGameUntilAnswered(string url, bool linked)
    {
        // A static that outlives the case, so the finally block clears it even when an assertion
        // throws.
        ConsentForm.PrivacyPolicyUrl = url;
        try
        {
            StartSdk();
            UpdateAndWait();
            bool dismissed = false;
            ConsentForm.LoadAndShowConsentFormIfRequired(_ => Volatile.Write(ref dismissed, true));
            Engine.Tick(Frame);
            Engine.Tick(Frame);
            var form = AdsOverlay.CurrentConsentForm!;
            Assert.True(Application.isSystemDialogShowing);
            // Frames still tick while the form is up, which is how clicks reach it, but the game
            // clock must stand still: the time is the same before and after a whole tick.
            double time = Engine.Clock.Time;
            Engine.Tick(Frame);
            Assert.Equal(time, Engine.Clock.Time);

            var link = form.transform.FindDeep("PrivacyPolicy");
            Assert.Equal(linked, link != null);
            if (link != null)
            {
                Assert.Equal(ConsentFormView.PrivacyPolicyLabel, link.gameObject.GetComponentInChildren<Text>()!.text);
                Click(link.gameObject);
                // Comparing with a one-element array also proves that the click opened the address
                // only once.
                Assert.Equal(new[] { url }, Engine.App.OpenedUrls);
                Assert.Same(form, AdsOverlay.CurrentConsentForm); // the form waits for its answer
            }
            Click(form.transform.FindDeep("DoNotConsent")!.gameObject);
            Assert.True(Pump(() => Volatile.Read(ref dismissed)));
            Assert.False(Application.isSystemDialogShowing);
        }
        finally
        {
            ConsentForm.PrivacyPolicyUrl = "";
        }
    }

    [Fact]
    public void ACorruptConsentFileIsKeptAsideAndConsentIsAskedAgain()
    {
        Directory.CreateDirectory(Server.ClientFolder);
        // The JSON breaks off after the key, so it cannot be parsed. It must be in place before
        // the update reads it; the update still reports no error, and the bad file survives under
        // a name with a suffix.
        File.WriteAllText(ConsentFile, "{\"answer\": ");
        StartSdk();
        Assert.Null(UpdateAndWait());
        Assert.Equal(ConsentStatus.Required, ConsentInformation.ConsentStatus);
        Assert.Single(Directory.GetFiles(Server.ClientFolder, ConsentInformation.FileName + ".corrupt-*"));
        Assert.Single(Log.Lines("kept aside"));
    }

    [Fact]
    public void ResetForgetsTheAnswerAndItsFile()
    {
        StartSdk();
        ConsentForm.AutoAnswer = ConsentAnswer.DoNotConsent;
        UpdateAndWait();
        bool dismissed = false;
        ConsentForm.LoadAndShowConsentFormIfRequired(_ => Volatile.Write(ref dismissed, true));
        Assert.True(Pump(() => Volatile.Read(ref dismissed)));
        Assert.Equal(ConsentAnswer.DoNotConsent, ConsentInformation.Answer);
        // With the file gone, the next update has no refusal to restore, so the status goes from
        // Unknown to Required and not back to the old answer.
        ConsentInformation.Reset();
        Assert.False(File.Exists(ConsentFile));
        Assert.Equal(ConsentStatus.Unknown, ConsentInformation.ConsentStatus);
        UpdateAndWait();
        Assert.Equal(ConsentStatus.Required, ConsentInformation.ConsentStatus);
    }

    [Fact]
    public void AFormBeforeAnUpdateIsAnError()
    {
        StartSdk();
        FormError? error = null;
        ConsentForm.Load((_, e) => error = e);
        // Waiting for a non-null error means that a load which wrongly succeeded would run into
        // the time limit and fail here.
        Assert.True(Pump(() => error != null));
        Assert.Equal("Consent information has not been updated yet.", error!.Message);
    }
}
