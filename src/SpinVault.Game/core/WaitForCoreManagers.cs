using System.Collections;
using SpinVault.Engine;

namespace SpinVault.Game.Core;

/// <summary>
/// A development gate that waits for the core managers before showing its content. In the shipped
/// scenes it removes itself as soon as it is enabled, so the gate never runs.
/// </summary>
public sealed class WaitForCoreManagers : Behaviour
{
    public List<GameObject?> content = new();
    public Text? debugTxt;

    protected override void OnEnable() => Destroy(gameObject);

    /// <summary>The gate itself, for development scenes that keep the component.</summary>
    public IEnumerator Gate(Func<bool> saveReady, Func<bool> onlineReady, Func<bool> inventoryReady, Func<bool> csvReady)
    {
        Write("LOADING - Save Manager...");
        yield return new WaitUntil(saveReady);
        Write("Save Manager > LOADED!");
        Write("LOADING - Online Manager...");
        yield return new WaitUntil(onlineReady);
        Write("Online Manager > LOADED!");
        Write("LOADING - Inventory Manager...");
        yield return new WaitUntil(inventoryReady);
        Write("Inventory Manager > LOADED!");
        Write("LOADING - CSV Loading Manager...");
        yield return new WaitUntil(csvReady);
        Write("CSV Loading Manager > LOADED!");
        Write("FINISHED!");
        foreach (var go in content)
        {
            if (go is null) break;
            go.SetActive(true);
        }
    }

    private void Write(string line)
    {
        Debug.Log(line);
        if (debugTxt is not null) debugTxt.text += "\r\n" + line;
    }
}
