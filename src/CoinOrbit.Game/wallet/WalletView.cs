using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;

namespace CoinOrbit.Wallet;

/// <summary>The wallet screen: tabs that show one list at a time, and the way into the withdraw popup.</summary>
public sealed class WalletView : Component
{
    private Needed<GameManager> _game;
    private Needed<UIManager> _hub;

    public List<Button> SubMenuButtons = new();
    public List<GameObject> SubMenuPanels = new();
    public List<Image> ImgPanelBG = new();
    public List<Text> TxtPanelNames = new();
    public Color UnselectedTextColor = new(0.66f, 0.68f, 0.81f, 1);

    /// <summary>The tab shown; stays as the player left it.</summary>
    public int SelectedTab { get; private set; }

    protected override void Start() => OnClick_SubMenu(0);

    /// <summary>Shows tab <paramref name="index"/> and hides the others; a tab that does not exist is ignored.</summary>
    public void OnClick_SubMenu(int index)
    {
        var tabs = Math.Max(SubMenuPanels.Count, Math.Max(ImgPanelBG.Count, TxtPanelNames.Count));
        if (index < 0 || index >= tabs)
        {
            return;
        }

        for (var i = 0; i < tabs; i++)
        {
            var selected = i == index;
            if (i < ImgPanelBG.Count)
            {
                ImgPanelBG[i].enabled = selected;
            }

            if (i < SubMenuPanels.Count)
            {
                SubMenuPanels[i].SetActive(selected);
            }

            if (i < TxtPanelNames.Count)
            {
                TxtPanelNames[i].color = selected ? Color.white : UnselectedTextColor;
            }
        }

        SelectedTab = index;
    }

    /// <summary>Opens the withdraw popup over the wallet for wallet entry <paramref name="index"/>.</summary>
    public void OnClick_WithdrawBtn(int index)
    {
        var screen = _hub.Of(this)?.withdrawView;
        if (screen is null)
        {
            return;
        }

        screen.SetCIndex(index);
        if (screen.selectedCrypto == index && screen.gameObject.activeInHierarchy)
        {
            _game.Of(this)?.PreviousPopupAction(ScreenIds.WithdrawPopup);
        }
    }
}
