namespace Kestrova;

/// <summary>An item button's caption on the shop panel: name, price on the short scale, and how many of the limit this run
/// has bought. Written again only when the count changes.</summary>
public class StoreItemCaption : Behaviour
{
    public Text? caption;
    public int item;
    public string itemName = "";
    public float priceMillions;
    public int limit;
    int shown = -1;

    public override void OnEnable() => Refresh();

    public override void Update() => Refresh();

    void Refresh()
    {
        if (caption is null || StoreManager.storeManager is not { } store || !IsAlive(store)) return;
        int bought = store.getPurchased(item);
        if (bought == shown) return;
        shown = bought;
        caption.text = itemName + "\n<size=44>Σ " + ShortScaleString.parseFloat(priceMillions * 1000000f, 3, 1000000, true) +
            "</size>\n<size=26>Bought " + bought + "/" + limit + "</size>";
    }
}
