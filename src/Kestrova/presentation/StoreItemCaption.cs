namespace Kestrova;

/// <summary>An item button's caption on the shop panel: name, price on the short scale, what it does and how many of the
/// limit this run has bought. An item the balance cannot pay for looks so, and says how much is missing, before it is
/// pressed. Written again only when the count or that changes.</summary>
public class StoreItemCaption : Behaviour
{
    public Text? caption;
    public int item;
    public string itemName = "";
    public string what = "";
    public float priceMillions;
    public int limit;
    static readonly Color Unaffordable = new(0.3f, 0.16f, 0.16f, 0.92f);
    int shown = -1;
    float shownShortfall = -1f;
    Image? image;
    Color normal;

    public override void Awake()
    {
        image = GetComponent<Image>();
        if (image is not null) normal = image.color;
    }

    public override void OnEnable() => Refresh();

    public override void Update() => Refresh();

    void Refresh()
    {
        if (caption is null || StoreManager.storeManager is not { } store || !IsAlive(store)) return;
        int bought = store.getPurchased(item);
        float price = priceMillions * 1000000f;
        // the store sells only when the balance is above the price
        float shortfall = bought >= limit || !IsAlive(Game.g) || Game.g.getBalance() > price ? 0f : price - Game.g.getBalance() + 1f;
        if (bought == shown && shortfall == shownShortfall) return;
        shown = bought;
        shownShortfall = shortfall;
        string last = shortfall > 0f
            ? "Needs Σ " + ShortScaleString.parseFloat(shortfall, 3, 1000000, true) + " more · Bought " + bought + "/" + limit
            : "Bought " + bought + "/" + limit;
        caption.text = itemName + "\n<size=40>Σ " + ShortScaleString.parseFloat(price, 3, 1000000, true) +
            "</size>\n<size=26>" + what + "</size>\n<size=26>" + last + "</size>";
        if (image is not null) image.color = shortfall > 0f ? Unaffordable : normal;
    }
}
