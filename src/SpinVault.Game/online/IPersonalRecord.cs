namespace SpinVault.Game.Online;

/// <summary>
/// A request body that carries the player's personal data (name, email, age, gender). The request
/// layer logs such a body at Debug level only, with those fields masked: logs are collected and
/// kept, and they are no place for who the player is.
/// </summary>
public interface IPersonalRecord
{
    /// <summary>The record's JSON text, <paramref name="json"/>, with the personal fields masked.</summary>
    string MaskPersonalData(string json);
}
