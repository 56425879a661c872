namespace SpinVault.Game.Online;

/// <summary>Kind of an analytics event; sent as its name.</summary>
public enum EventType
{
    test_event = 0,
    monetization = 1,
    game_specific = 2,
    core_platform = 3,
    progression = 4,
    verification = 5,
}

/// <summary>Base of every analytics event record; the uploader fills both fields.</summary>
public class EventObject
{
    public string user_id = "";
    public string session_id = "";
}
