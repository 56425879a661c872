namespace SpinVault.Game.Online.Tessaline;

/// <summary>The envelope of one analytics event. <see cref="event_data"/> is spliced in by the uploader.</summary>
public sealed class EventContainer
{
    public string event_version = "";
    public string event_id = "";
    public string event_type = "";
    public string event_name = "";

    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    public long event_timestamp;

    public string app_version = "";

    /// <summary>Written as the event record's own JSON object, all of its fields included.</summary>
    [NonSerialized]
    public EventObject? event_data;
}

/// <summary>The collection endpoint's answer to a batch; read, not used further.</summary>
public sealed class PostEventsResult
{
    public int Total;
    public int FailedTotalCount;
    public List<EventResult> Events = new();
}

public sealed class EventResult
{
    public string Result = "";
}

/// <summary>Marks a failed upload; it carries nothing else.</summary>
public sealed class EndpointError
{
}
