using System.Globalization;
using SpinVault.Engine;

namespace SpinVault.Game.Ads;

public enum AdJoePermissionStepState
{
    Inactive = 0,
    Active = 1,
    Claimed = 2,
}

/// <summary>One step of the offerwall onboarding: its reward, and how it looks while closed, open or done.</summary>
public sealed class AdJoePermissionsStepControls : Behaviour
{
    public GameObject? tapHintImage;
    public GameObject? inactiveImage;
    public GameObject? activeImage;
    public GameObject? claimedImage;
    public Button? activationButton;
    /// <summary>The inline icon before the reward amount.</summary>
    public string rewardSpriteImageText = "<sprite index=1>";
    public List<Text> valueTexts = new();
    public Text? valueText;
    public AdJoePermissionStepState stepState;

    public AdJoePermissionStepState StepState => stepState;

    /// <summary>Shows the reward (after the inline icon of <paramref name="rewardSpriteImageIndex"/>, when it is 0 or more); the step starts closed.</summary>
    public void Init(float rewardValue, int rewardSpriteImageIndex)
    {
        if (rewardSpriteImageIndex >= 0) rewardSpriteImageText = "<sprite index=" + rewardSpriteImageIndex.ToString("0", CultureInfo.InvariantCulture) + ">";
        stepState = AdJoePermissionStepState.Inactive;
        var text = rewardSpriteImageText + rewardValue.ToString("0", CultureInfo.InvariantCulture);
        foreach (var t in valueTexts) t.text = text;
    }

    public void DisableStep() => Show(AdJoePermissionStepState.Inactive);

    public void EnableStep() => Show(AdJoePermissionStepState.Active);

    public void ClaimStep() => Show(AdJoePermissionStepState.Claimed);

    private void Show(AdJoePermissionStepState state)
    {
        inactiveImage?.SetActive(state == AdJoePermissionStepState.Inactive);
        claimedImage?.SetActive(state == AdJoePermissionStepState.Claimed);
        activeImage?.SetActive(state == AdJoePermissionStepState.Active);
        tapHintImage?.SetActive(state == AdJoePermissionStepState.Active);
        if (activationButton is not null) activationButton.interactable = state == AdJoePermissionStepState.Active;
        stepState = state;
    }
}
