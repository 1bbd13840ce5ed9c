using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Platform;

namespace CoinOrbit.Monetization;

/// <summary>
/// The store screen: one row per configured product, built the first time it shows, and the
/// purchase controller started. While the store starts it shows its loading face; with nothing
/// to sell, the empty-list message; if the store could not start, the unavailable message.
/// </summary>
public sealed class inappItems : Component, IStoreScreen
{
    private Needed<FirebaseDatabaseManager> _data;
    private Needed<Purchaser> _purchaser;

    public GameObject? loading;
    public GameObject? inappSection;
    public GameObject? itemPrefab;
    public GameObject? content;
    public GameObject? noInappMessage;

    /// <summary>Shown when the store could not start.</summary>
    public GameObject? unavailableMessage;

    private readonly List<InappProduct> _rows = new();
    private bool _built;

    public IReadOnlyList<InappProduct> Rows => _rows;

    protected override void OnEnable()
    {
        loading?.SetActive(false);
        noInappMessage?.SetActive(false);
        inappSection?.SetActive(true);
        if (_built)
        {
            ShowState();
        }
    }

    protected override void Start()
    {
        SetInappItems();
        ShowState();
    }

    protected override void Update() => ShowState();

    public void SetInappItems()
    {
        var products = _data.Of(this)?.list_AllProdoucts ?? new List<InAppProduct>();
        if (itemPrefab is not null && content is not null)
        {
            for (int i = 0; i < products.Count; i++)
            {
                var product = products[i];
                var copy = World.Instantiate(itemPrefab, content);
                copy.SetActive(true);
                var row = copy.GetComponent<InappProduct>();
                if (row is null)
                {
                    continue;
                }

                row.index = i;
                row.name = product.name;
                row.type = product.type;
                row.price = product.price;
                row.id = product.productID;
                row.reward = product.reward;
                row.InitProducts();
                copy.transform.localScale = System.Numerics.Vector3.One;
                _rows.Add(row);
            }

            content.GetComponent<Engine.UI.VerticalLayoutGroup>()?.LayoutNow();
        }

        _built = true;
        _purchaser.Of(this)?.initInAppPurchases();
    }

    /// <summary>Called when the back key closes the store screen.</summary>
    public void closeInApp()
    {
    }

    private void ShowState()
    {
        var purchaser = _purchaser.Of(this);
        bool ready = purchaser?.IsInitialized() == true;
        bool failed = !ready && (purchaser is null || purchaser.initializeFailure is not null);
        bool empty = _rows.Count == 0;
        SetActive(noInappMessage, empty);
        SetActive(unavailableMessage, !empty && failed);
        SetActive(loading, !empty && !ready && !failed);
        SetActive(inappSection, !empty && ready);
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go is not null && go.activeSelf != active)
        {
            go.SetActive(active);
        }
    }
}
