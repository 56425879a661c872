namespace SpinVault.Game.Economy;

/// <summary>The rating prompt's answers: stored short keys, masked working values.</summary>
[Serializable]
public sealed class RateSave
{
    public bool hr;
    public bool da;
    /// <summary>When the prompt was last seen (Unix seconds of the game clock; 0 = never).</summary>
    public long ls;

    [NonSerialized]
    public bool userHasRated;

    [NonSerialized]
    public bool userDontAsk;

    [NonSerialized]
    public ProtectedLong userLastSeen;

    public void Init()
    {
        hr = false;
        da = false;
        ls = -1;
    }

    public void OnBeforeSerialize()
    {
        hr = userHasRated;
        da = userDontAsk;
        ls = userLastSeen;
    }

    public void OnAfterDeserialize()
    {
        userHasRated = hr;
        userDontAsk = da;
        userLastSeen = new ProtectedLong(ls);
    }
}
