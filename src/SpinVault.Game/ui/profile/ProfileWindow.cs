using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;

namespace SpinVault.Game.UI;

/// <summary>
/// The profile screen: asks for the age and then the gender until both are valid (the offerwall and
/// payouts need them), shows them, and keeps the name and e-mail the player types in.
/// </summary>
public sealed class ProfileWindow : Behaviour
{
    public enum Step
    {
        NeedFb = 0,
        NeedAge = 1,
        NeedGender = 2,
        AllGood = 3,
    }

    public Func<Transform, SimplePopupBehaviour>? fbPopup;
    public Func<Transform, SimplePopupBehaviour>? agePopup;
    public Func<Transform, GenericPopupBehavior>? genderPopup;
    public InputField? nameInput;
    public InputField? emailInput;
    public Text? ageText;
    public Text? genderText;
    public Step currentStep = Step.AllGood;
    public Canvas? canvas;

    /// <summary>Where a refused name or e-mail is explained (under its input).</summary>
    public Text? nameMessage;
    public Text? emailMessage;

    private PlayerProfileManager? _profile;
    private PopupFactory? _popups;
    private BasePopup? _asking;

    /// <summary>The popup asking for the age or the gender, while one is open.</summary>
    public BasePopup? Asking => _asking is { IsOpen: true, IsClosing: false } ? _asking : null;

    protected override void Awake()
    {
        _profile = PlayerProfileManager.instance;
        _popups = PopupFactory.instance;
    }

    protected override void Start()
    {
        canvas ??= _popups?.canvas ?? GetComponentInParent<Canvas>();
        if (_profile is not { isLoaded: true }) return;
        ShowPopup();
        Fill(nameInput, _profile.IsNameValid() ? _profile.GetName() : "");
        Fill(emailInput, _profile.IsEmailValid() ? _profile.GetEmail() : "");
        nameInput?.onEndEdit.AddListener(OnNameEdited);
        emailInput?.onEndEdit.AddListener(OnEmailEdited);
    }

    protected override void OnDestroy()
    {
        nameInput?.onEndEdit.RemoveListener(OnNameEdited);
        emailInput?.onEndEdit.RemoveListener(OnEmailEdited);
    }

    private static void Fill(InputField? input, string text) => input?.SetTextWithoutNotify(text);

    /// <summary>The profile check: asks for what is missing, else shows the age and gender.</summary>
    public void ShowPopup()
    {
        if (_profile is not { isLoaded: true }) return;
        currentStep = Step.AllGood;
        if (!_profile.IsAgeValid())
        {
            currentStep = Step.NeedAge;
            OpenAgePopup();
        }
        else if (!_profile.IsGenderValid())
        {
            currentStep = Step.NeedGender;
            OpenGenderPopup();
        }
        ShowValues();
    }

    private void ShowValues()
    {
        if (_profile is null) return;
        if (ageText is not null) ageText.text = _profile.IsAgeValid() ? _profile.GetAge().ToString(CultureInfo.InvariantCulture) : "?";
        if (genderText is not null) genderText.text = !_profile.IsGenderValid() ? "?" : _profile.GetGender() == 1 ? "M" : "F";
    }

    private T? Open<T>(Func<Transform, T>? template) where T : BasePopup
    {
        if (template is null || _popups is null) return null;
        // One question at a time: the check runs again from the popup that is about to close.
        if (Asking is { } open && open is not T) return null;
        var popup = Runtime.Instantiate(() => template(_popups.transform));
        popup.gameObject.SetActive(true);
        popup.transform.SetAsLastSibling();
        popup.Initialize(canvas, null, onlyHide: false);
        _asking = popup;
        return popup;
    }

    private void OpenAgePopup()
    {
        var popup = Open(agePopup);
        popup?.okAction?.onClick.AddListener(() => Answered(popup));
    }

    private void OpenGenderPopup()
    {
        var popup = Open(genderPopup);
        if (popup is null) return;
        popup.yesAction?.onClick.AddListener(() => Answered(popup));
        popup.noAction?.onClick.AddListener(() => Answered(popup));
    }

    /// <summary>Every button of the questions runs the check again, then closes its popup.</summary>
    private void Answered(BasePopup popup)
    {
        _asking = null;
        ShowPopup();
        popup.DisableObject();
    }

    /// <summary>The facebook question: OK stores the answer (no check in the game asks it).</summary>
    public void OpenFbPopup()
    {
        var popup = Open(fbPopup);
        popup?.okAction?.onClick.AddListener(() =>
        {
            _profile?.SetFb(true);
            SaveManager.RequestSave();
            Answered(popup);
        });
    }

    public void ResetAge()
    {
        if (_profile is not { isLoaded: true }) return;
        _profile.SetAge(-1);
        SaveManager.RequestSave();
        ShowPopup();
    }

    public void ResetGender()
    {
        if (_profile is not { isLoaded: true }) return;
        _profile.SetGender(-1);
        SaveManager.RequestSave();
        ShowPopup();
    }

    public void ActivateName() => Focus(nameInput);

    public void ActivateEmail() => Focus(emailInput);

    private static void Focus(InputField? input) => input?.ActivateInputField();

    // A refused entry keeps what the player typed on screen, so it can be mended, and stores nothing.
    private void OnNameEdited(string text) =>
        Store(text, ProfileValidation.IsName(text), nameMessage, ProfileValidation.BadName, t => _profile?.SetName(t));

    private void OnEmailEdited(string text) =>
        Store(text, ProfileValidation.IsEmail(text), emailMessage, ProfileValidation.BadEmail, t => _profile?.SetEmail(t));

    private static void Store(string text, bool valid, Text? message, string refusal, Action<string> set)
    {
        if (message is not null) message.text = valid ? "" : refusal;
        if (!valid) return;
        set(text.Trim());
        // Stored with the next save; asked for here so that an edit alone is not lost at quit.
        SaveManager.RequestSave();
    }
}

/// <summary>The age question: digits only, OK only once the number is a valid age.</summary>
public sealed class AgeSelection : Behaviour
{
    public InputField? ageInput;
    public Button? okButton;
    public int ageNumber = -1;

    private PlayerProfileManager? _profile;

    protected override void Awake() => _profile = PlayerProfileManager.instance;

    protected override void Start()
    {
        if (ageInput is not null)
        {
            ageInput.contentType = InputField.ContentType.IntegerNumber;
            ageInput.characterLimit = 3;
            ageInput.onEndEdit.AddListener(OnEndEdit);
        }
        if (okButton is not null) okButton.interactable = false;
        Validate(_profile is { isLoaded: true } p ? p.GetAge() : -1);
    }

    protected override void OnDestroy() => ageInput?.onEndEdit.RemoveListener(OnEndEdit);

    public void OnAgeClick() => ageInput?.ActivateInputField();

    /// <summary>Shows a valid age as its number and anything else as "?" (the placeholder).</summary>
    private bool Validate(int age)
    {
        var valid = _profile?.IsAgeValid(age) ?? (age >= PlayerProfileManager.MinAge && age < PlayerProfileManager.MaxAgeExclusive);
        ageInput?.SetTextWithoutNotify(valid ? age.ToString(CultureInfo.InvariantCulture) : "");
        return valid;
    }

    private void OnEndEdit(string text)
    {
        var valid = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var age) && Validate(age);
        if (!valid) ageInput?.SetTextWithoutNotify("");
        if (okButton is not null) okButton.interactable = valid;
        if (!valid) return;
        ageNumber = age;
        _profile?.SetAge(age);
        SaveManager.RequestSave();
    }
}

/// <summary>One gender to choose.</summary>
public sealed class GenderOption : Behaviour
{
    public Image? image;
}

/// <summary>The gender question: the chosen option grows, the others shrink, the indicator turns OK.</summary>
public sealed class GenderSelection : Behaviour
{
    public OkNotOk? okNotOk;
    public GenderOption[] genders = Array.Empty<GenderOption>();

    public void SelectOption(int which)
    {
        var curve = AnimationCurveHolder.GetCurve(CurveTemplates.PopupAnimation);
        for (var i = 0; i < genders.Length; i++)
        {
            var t = (genders[i].image ?? (Behaviour)genders[i]).transform;
            StartCoroutine(SequenceUtils.ScaleTransform(t, curve, 0.3f, t.localScale.X, i == which ? 1.1f : 0.9f));
        }
        okNotOk?.SetOk(true);
    }
}

/// <summary>Stores the chosen gender (1 male, 2 female).</summary>
public sealed class SetGender : Behaviour
{
    public void Setgender(int gender)
    {
        if (PlayerProfileManager.instance is not { isLoaded: true } profile) return;
        profile.SetGender(gender);
        SaveManager.RequestSave();
    }
}
