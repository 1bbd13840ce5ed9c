using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Monetization;

/// <summary>One row of the store: the product's name, reward and price, and its buy control.</summary>
public sealed class InappProduct : Component
{
    private Needed<Purchaser> _purchaser;

    /// <summary>The product's name (the row's own; the object's name is gameObject.name).</summary>
    public new string? name;
    public string? type;
    public string? price;
    public string? id;
    public string? reward;
    public Text? descTxt;
    public Text? priceTxt;
    public int index;

    /// <summary>Shows the product's name.</summary>
    public Text? nameTxt;

    /// <summary>The row's buy control.</summary>
    public Button? btn_Buy;

    protected override void Awake() => btn_Buy?.onClick.AddListener(Buy);

    public void InitProducts()
    {
        if (descTxt is not null)
        {
            descTxt.text = reward ?? "";
        }

        if (priceTxt is not null)
        {
            priceTxt.text = price ?? "";
        }

        if (nameTxt is not null)
        {
            nameTxt.text = name ?? "";
        }
    }

    public void Buy() => _purchaser.Of(this)?.BuyProductID(id ?? "", reward ?? "", index);
}
