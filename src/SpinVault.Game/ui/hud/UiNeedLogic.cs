using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.UI;

/// <summary>Which managers a piece of UI needs before it starts animating.</summary>
[Serializable]
public sealed class NeededItems
{
    public bool runtimeValues;
    public bool save;
    public bool csv;
    public bool online;
    public bool internet;
    public bool tracking;
    public bool notifications;
    public bool ads;
    public bool tutorial;
}

/// <summary>
/// Says when the managers this object's UI needs are there. The runtime values are always waited
/// for; the save, configuration, notification and ads managers when asked. The online, internet,
/// tracking and tutorial flags are kept for the scenes but not waited for.
/// </summary>
public sealed class UiNeedLogic : Behaviour
{
    public NeededItems items = new();
    public bool isDone;

    public bool IsDone => isDone;

    protected override void OnEnable()
    {
        isDone = false;
        StartCoroutine(Check());
    }

    protected override void OnDisable()
    {
        isDone = false;
        StopAllCoroutines();
    }

    private IEnumerator Check()
    {
        while (!RuntimeValues.exists) yield return null;
        if (items.save) while (!CoreManagers.SaveManagerExists) yield return null;
        if (items.csv) while (!CoreManagers.ConfigurationLoaded) yield return null;
        if (items.notifications) while (!CoreManagers.NotificationManagerExists) yield return null;
        if (items.ads) while (!CoreManagers.AdsManagerExists) yield return null;
        isDone = true;
    }

    /// <summary>Waits until the caller's own need logic is done, or one frame when it has none.</summary>
    public static IEnumerator Wait(Component caller)
    {
        var need = caller.GetComponent<UiNeedLogic>();
        if (need is null)
        {
            yield return null;
            yield break;
        }
        while (!need.IsDone) yield return null;
    }
}
