/*
 * Opens a main menu screen when its button is tapped and shows, by sprite, size and colour,
 * whether that screen is the one last announced. Start wires the click and registers for
 * ScreenOpenedDlg. A tap asks WindowFactory for the screen and then announces it, and the tab
 * lights up through that announcement, so tabs need not know one another.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Gameplay;

namespace SpinVault.Game.UI;

/// <summary>A footer tab: opens its screen and lights up while that screen is open.</summary>
public sealed class FeatureButton : Behaviour
{
    public ScreenEnum index;
    public new Text? name;
    public Image? background;
    public Sprite? bgSpriteRegular;
    public Sprite? bgSpriteHighlight;
    public Image? icon;
    public Color iconColorRegular = new(1, 1, 1, 0.7f);
    public Color iconColorHighlight = Color.White;
    public RectTransform? bgRtRegular;
    public RectTransform? bgRtHighlight;
    public Button? myButton;

    private bool _registered;

    protected override void Start()
    {
        myButton ??= GetComponent<Button>();
        myButton?.onClick.AddListener(OnFeatureClicked);
        if (name is not null) name.text = index.GetString();
        GlobalCallbacks.ScreenOpenedDlg.Register(OnScreenOpened);
        _registered = true;
        // The Cards tab announces its own screen, matching WindowFactory, which starts with Cards.
        // It has to be registered by now to light itself.
        if (index == ScreenEnum.Cards) GlobalCallbacks.ScreenOpenedDlg.NotifyAction(ScreenEnum.Cards);
    }

    protected override void OnDestroy()
    {
        // A tab destroyed before its Start ran has nothing to unregister.
        if (_registered) GlobalCallbacks.ScreenOpenedDlg.Unregister(OnScreenOpened);
    }

    public void OnFeatureClicked()
    {
        if (PlayLocks.AnySpin) return;
        WindowFactory.instance?.OpenFeature(index);
        GlobalCallbacks.ScreenOpenedDlg.NotifyAction(index);
    }

    public void OnScreenOpened(ScreenEnum s) => Highlight(s == index);

    public void Highlight(bool high)
    {
        if (background is not null)
        {
            background.sprite = high ? bgSpriteHighlight ?? bgSpriteRegular : bgSpriteRegular;
            // The target rectangles serve only as markers for size and position; without one the
            // background stays as it was.
            var target = high ? bgRtHighlight : bgRtRegular;
            if (target is not null)
            {
                background.transform.sizeDelta = target.rect.size;
                background.transform.position = target.position;
            }
        }
        var c = high ? iconColorHighlight : iconColorRegular;
        if (icon is not null) icon.color = c;
        if (name is not null) name.color = c;
    }
}
