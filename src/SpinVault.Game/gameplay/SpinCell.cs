using System.Text;
using SpinVault.Engine;
using SpinVault.Game.Economy;
using SpinVault.Game.UI;

namespace SpinVault.Game.Gameplay;

/// <summary>
/// One cell of the lucky wheel: a wedge turned about the wheel's centre, its rewards as a label, and
/// a lit overlay shown while it stands under the pointer.
/// </summary>
public sealed class SpinCell : Behaviour
{
    public Image? background;
    /// <summary>The highlight overlay of the cell under the pointer.</summary>
    public GameObject? secondBack;
    public Text? rewardText;
    public List<CurrencyValue> rewards = new();
    public RectTransform? myRect;
    public bool isFocused;
    public Color edgeColorLow = Color.White;
    public Color edgeColorHigh = Color.White;

    /// <summary>The cell's place on the wheel.</summary>
    public int index { get; private set; }

    /// <summary>The wheel's own axis: the cell's rotation is read relative to it.</summary>
    public Transform? wheelAxis;

    protected override void Awake() => myRect ??= transform;

    public void SetIndex(int i) => index = i;

    public void SetSprite(Sprite? image)
    {
        if (background is not null) background.sprite = image;
        secondBack?.SetActive(false);
    }

    /// <summary>The label: every reward with its icon, each followed by a line break.</summary>
    public void SetReward(List<CurrencyValue> list)
    {
        rewards = list;
        if (rewardText is null) return;
        var sb = new StringBuilder();
        foreach (var r in list) sb.Append(r.GetString()).Append('\n');
        rewardText.text = sb.ToString();
    }

    public List<CurrencyValue> GetRewards() => rewards;

    /// <summary>The cell's turn about the wheel's axis, in -180..180 degrees (0: under the pointer).</summary>
    public float AngleOnWheel()
    {
        var world = (myRect ?? transform).eulerAngles.Z;
        if (wheelAxis?.parent is { } outside) world -= outside.eulerAngles.Z;
        return Mathf.WrapAngle(world);
    }

    /// <summary>True while the cell lies within ± <paramref name="angleError"/> of the pointer; shows or hides the overlay as that changes.</summary>
    public bool CheckFocused(float angleError)
    {
        var a = AngleOnWheel();
        var focused = a >= -angleError && a <= angleError;
        if (focused != isFocused) Highlight(focused);
        return focused;
    }

    public void Highlight(bool on)
    {
        isFocused = on;
        secondBack?.SetActive(on);
    }

    public void ResetFocus() => Highlight(false);
}
