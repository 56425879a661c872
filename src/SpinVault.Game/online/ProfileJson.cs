using System.Text.Json;
using System.Text.Json.Serialization;

namespace SpinVault.Game.Online;

/// <summary>
/// The player's profile as the backend stores it: one JSON object, kept member for member so that
/// nothing is lost between download and upload. It stands in for the save record's own type on the
/// two profile endpoints until that type is wired in.
/// </summary>
public sealed class ProfileJson : OnlineResultCommon
{
    [JsonExtensionData]
    public Dictionary<string, JsonElement> members = new();

    public static ProfileJson FromText(string json) =>
        SpinVault.Engine.JsonUtility.FromJson<ProfileJson>(json);

    public string ToText() => SpinVault.Engine.JsonUtility.ToJson(this);
}
