using SpinVault.Engine;

namespace SpinVault.Game.Core;

/// <summary>
/// A developer console: the newest line first, at most 5000 characters. Hidden from players;
/// F12 shows and hides it.
/// </summary>
public sealed class GameDebugConsole : AppSingleton<GameDebugConsole>
{
    public const int MaxLength = 5000;

    public Text? console;

    /// <summary>The panel that shows the text (hidden until F12).</summary>
    public GameObject? panel;

    private string _text = "";

    public string Contents => console?.text ?? _text;

    public void WriteLine(string text)
    {
        var next = text + "\n" + Contents;
        if (next.Length > MaxLength) next = next[..MaxLength];
        _text = next;
        if (console is not null) console.text = next;
    }

    protected override void OnAwake()
    {
        panel?.SetActive(false);
    }

    protected override void Update()
    {
        if (panel is not null && Input.GetKeyDown(Key.F12)) panel.SetActive(!panel.activeSelf);
    }
}
