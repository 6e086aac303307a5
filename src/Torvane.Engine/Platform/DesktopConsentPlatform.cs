using Torvane.Engine.UI;

namespace Torvane.Engine.Platform;

/// <summary>How a scripted consent step answers.</summary>
public enum ConsentAnswer
{
    /// <summary>The callback comes a frame later without an error.</summary>
    Success,
    /// <summary>The callback comes a frame later with the scripted error text.</summary>
    Error,
    /// <summary>The callback never comes (the timeout paths).</summary>
    Silent,
}

/// <summary>
/// The consent platform on the desktop. By default consent is not required and adverts may be requested. Tests and
/// scenes script the other paths: an update or form step that fails or never answers, a blocked answer, and a consent
/// form (the template <see cref="FormTemplate"/>, with the buttons "Accept" and "Decline") that asks the player.
/// </summary>
public sealed class DesktopConsentPlatform(Runtime runtime) : IConsentPlatform
{
    public const string FormTemplate = "ConsentForm";

    private readonly FrameDelivery _deliver = new(runtime.MainThread);
    private SceneObject? _form;

    public ConsentAnswer UpdateAnswer = ConsentAnswer.Success;
    public string UpdateError = "Consent information could not be updated";
    public ConsentAnswer FormAnswer = ConsentAnswer.Success;
    public string FormError = "The consent form could not be shown";

    /// <summary>Whether the player must be asked; the form then decides what <see cref="CanRequestAds"/> becomes.</summary>
    public bool FormRequired;

    public bool CanRequestAds { get; set; } = true;
    public string ConsentStatus { get; set; } = "NotRequired";
    public bool PrivacyOptionsRequired { get; set; }

    /// <summary>When set, the privacy-options form fails with this text.</summary>
    public string? PrivacyFormError;
    /// <summary>What the privacy-options form grants when it closes without an error.</summary>
    public bool PrivacyFormGrantsAds = true;

    public int UpdateRequests { get; private set; }
    public int FormRequests { get; private set; }

    /// <summary>The consent form on screen, if any.</summary>
    public SceneObject? Form => _form.OrNull();

    public void RequestConsentInfoUpdate(Action<string?> onDone)
    {
        UpdateRequests++;
        if (FormRequired && ConsentStatus == "NotRequired") ConsentStatus = "Required";
        Answer(UpdateAnswer, UpdateError, onDone);
    }

    public void LoadAndShowConsentFormIfRequired(Action<string?> onDone)
    {
        FormRequests++;
        if (FormAnswer != ConsentAnswer.Success || ConsentStatus != "Required")
        {
            Answer(FormAnswer, FormError, onDone);
            return;
        }
        ShowForm(onDone, grantOnAccept: true);
    }

    public void ShowPrivacyOptionsForm(Action<string?> onDone)
    {
        if (PrivacyFormError is { } error)
        {
            _deliver.After(1, () => onDone(error));
            return;
        }
        if (Templates.Contains(FormTemplate)) ShowForm(onDone, grantOnAccept: PrivacyFormGrantsAds);
        else _deliver.After(1, () =>
        {
            CanRequestAds = PrivacyFormGrantsAds;
            onDone(null);
        });
    }

    private void Answer(ConsentAnswer answer, string error, Action<string?> onDone)
    {
        if (answer == ConsentAnswer.Silent) return;
        _deliver.After(1, () => onDone(answer == ConsentAnswer.Error ? error : null));
    }

    private void ShowForm(Action<string?> onDone, bool grantOnAccept)
    {
        var template = Templates.Get(FormTemplate);
        if (template == null)
        {
            _deliver.After(1, () => onDone($"no consent form: the template '{FormTemplate}' is not registered"));
            return;
        }
        if (_form.IsAlive()) EngineObject.Destroy(_form);
        var form = EngineObject.Instantiate(template);
        Scenes.KeepAcrossLoads(form);
        _form = form;
        bool answered = false;
        void Choose(bool accept)
        {
            if (answered) return;
            answered = true;
            CanRequestAds = accept && grantOnAccept;
            ConsentStatus = "Obtained";
            EngineObject.Destroy(form);
            _deliver.After(1, () => onDone(null));
        }
        form.Transform.FindDeep("Accept")?.SceneObject.GetComponent<Button>()?.OnClick.Add(() => Choose(true));
        form.Transform.FindDeep("Decline")?.SceneObject.GetComponent<Button>()?.OnClick.Add(() => Choose(false));
    }
}
