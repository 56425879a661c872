namespace SpinVault.Game.Economy;

/// <summary>The player's profile: tutorial progress, sound setting, the profile screen's fields and play time.</summary>
[Serializable]
public sealed class PlayerProfileSave
{
    public const string DefaultName = "insert name";
    public const string DefaultEmail = "insert email";

    public int ts;
    /// <summary>The sound setting as stored; <see cref="soundOn"/> is the working value.</summary>
    public bool s = true;
    public bool fb = true;
    /// <summary>0 = not chosen; 1 and 2 are the valid choices.</summary>
    public int gender;
    public int age;
    public string name = DefaultName;
    public string email = DefaultEmail;
    /// <summary>Seconds of play.</summary>
    public int screenTime;
    public bool soundOn = true;

    /// <summary>Index of the next tutorial step to play.</summary>
    public int tutorialStep
    {
        get => ts;
        set => ts = value;
    }

    public void OnBeforeSerialize() => s = soundOn;

    public void OnAfterDeserialize() => soundOn = s;
}
