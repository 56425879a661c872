/*
 * Gives the game access to the profile inside the save record. On awake a coroutine waits for the
 * record and keeps a reference to its profile, and the setters and validity checks work on that
 * object directly. The setters change memory only; they request no save.
 */
using System.Collections;
using SpinVault.Game.Core;

namespace SpinVault.Game.Economy;

/// <summary>The player's profile fields, as the profile screen and the tutorial use them.</summary>
public sealed class PlayerProfileManager : AppSingleton<PlayerProfileManager>
{
    public const int MinAge = 13;
    /// <summary>
    /// The bound itself is excluded: ages 13 to 109 pass, 110 does not.
    /// </summary>
    public const int MaxAgeExclusive = 110;

    public PlayerProfileSave? profileSave;

    public bool isLoaded => profileSave is not null;

    private SaveManager? _save;

    protected override void OnAwake()
    {
        _save = Registry.Get<SaveManager>();
        StartCoroutine(Load());
    }

    /// <summary>Takes the profile of the record again (after a reset of the save).</summary>
    public void Reload() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        if (_save is null) yield break;
        // The record arrives from the local file or the backend.
        while (_save.saveObject is null) yield return null;
        // A reference, not a copy: if the record object is replaced, this still points at the old
        // profile until Reload has run.
        profileSave = _save.saveObject.ps;
    }

    /// <summary>
    /// Throws until the coroutine has taken the profile, so callers check isLoaded first.
    /// </summary>
    private PlayerProfileSave Profile => profileSave ?? throw new InvalidOperationException("The profile is read before the save record was loaded");

    public int GetAge() => Profile.age;
    public void SetAge(int age) => Profile.age = age;
    public int GetGender() => Profile.gender;
    public void SetGender(int gender) => Profile.gender = gender;
    public string GetName() => Profile.name;
    public void SetName(string name) => Profile.name = name;
    public string GetEmail() => Profile.email;
    public void SetEmail(string email) => Profile.email = email;
    public void SetFb(bool fb) => Profile.fb = fb;

    public bool GetFb() => true;

    public bool IsProfileComplete() => true;

    public bool IsGenderValid() => Profile.gender is 1 or 2;

    public bool IsAgeValid() => IsAgeValid(Profile.age);

    public bool IsAgeValid(int age) => age >= MinAge && age < MaxAgeExclusive;

    /// <summary>
    /// The placeholder counts as no name; the comparison is exact, so "Insert name" would pass.
    /// </summary>
    public bool IsNameValid() => !string.IsNullOrEmpty(Profile.name) && Profile.name != PlayerProfileSave.DefaultName;

    public bool IsEmailValid() => !string.IsNullOrEmpty(Profile.email) && Profile.email != PlayerProfileSave.DefaultEmail;
}
