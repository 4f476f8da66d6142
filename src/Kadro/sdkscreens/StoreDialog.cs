/*
 * Shows the store's pending purchase as a modal sheet and passes the player's answer back to it.
 * Build lays out the whole sheet once and leaves it hidden. From then on OnFrame polls the store's
 * Pending and, when it differs from the purchase last shown, updates the text, visibility and
 * focus. Buttons and Back only answer the shown purchase; the sheet closes when a later frame
 * finds Pending empty.
 */
using System.Numerics;
using Kadro.Engine;
using Kadro.Services.Purchasing;

namespace Kadro;

/// <summary>
/// The store's purchase dialog, drawn by the game over everything while the store waits for the player:
/// the product and its price, a test card that approves, one that declines, and cancel. While it is up
/// the game has lost focus, as behind the store's own screen on a phone. Back cancels; there is no default,
/// so a card is chosen only by pressing it.
/// </summary>
public sealed class StoreDialog : ModalScreen
{
    public const int SortOrder = 330;

    internal UILayer? m_Layer;
    internal UIText? m_Product;
    private PurchaseServiceStandIn? _store;
    /// <summary>
    /// The purchase OnFrame last saw, null while the sheet is hidden. It can trail the store's own
    /// Pending until the next frame.
    /// </summary>
    private PendingPurchase? _pending;

    public PendingPurchase? pShownPurchase => _pending;

    public UIButton? BuyButton { get; private set; }
    public UIButton? DeclinedButton { get; private set; }
    public UIButton? CancelButton { get; private set; }

    public override bool CoversGame => true;

    /// <summary>
    /// Returns false and does nothing when no purchase is shown. Otherwise it cancels and returns
    /// true, though the sheet stays up until OnFrame sees Pending change.
    /// </summary>
    public override bool Back()
    {
        if (_pending == null) return false;
        Choose(PurchaseChoice.Cancel);
        return true;
    }

    public static StoreDialog Build(Node root)
    {
        var node = UIScreens.CreateLayer(root, "Store", SortOrder);
        var dialog = node.AddComponent<StoreDialog>();
        dialog.m_Layer = node.GetComponent<UILayer>();
        UIScreens.AddImage(UIScreens.CreateStretched(node, "Shade"), null, new Color(0, 0, 0, 0.6f), raycast: true);
        var safe = UIScreens.AddSafeArea(node);
        var sheet = UIScreens.CreateRect(safe, "Sheet", new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(700, 640));
        UIScreens.AddImage(sheet, null, Color.FromBytes(245, 246, 250), raycast: true);
        var store = UIScreens.CreateRect(sheet.Node, "Store", new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(640, 50));
        var storeText = UIScreens.AddText(store, "Store · test purchase", 28, Color.FromBytes(90, 96, 120));
        storeText.Alignment = TextAlignment.Left;
        var product = UIScreens.CreateRect(sheet.Node, "Product", new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(640, 80));
        dialog.m_Product = UIScreens.AddText(product, "", 38, Color.FromBytes(24, 28, 44));
        dialog.m_Product.Alignment = TextAlignment.Left;
        dialog.BuyButton = UIScreens.AddButton(sheet.Node, "Buy", new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(620, 100),
            UIArt.ButtonGreen, "Test card, always approves", 32);
        dialog.BuyButton.OnClick += () => dialog.Choose(PurchaseChoice.Buy);
        dialog.DeclinedButton = UIScreens.AddButton(sheet.Node, "Declined", new Vector2(0.5f, 1), new Vector2(0, -370), new Vector2(620, 100),
            UIArt.ButtonGold, "Test card, always declines", 32);
        dialog.DeclinedButton.OnClick += () => dialog.Choose(PurchaseChoice.BuyDeclined);
        dialog.CancelButton = UIScreens.AddButton(sheet.Node, "Cancel", new Vector2(0.5f, 1), new Vector2(0, -500), new Vector2(300, 90),
            UIArt.ButtonGold, "Cancel", 32);
        dialog.CancelButton.OnClick += () => dialog.Choose(PurchaseChoice.Cancel);
        // Needed because OnFrame returns early while both purchases are null, so it would not hide
        // an empty sheet at the start.
        dialog.m_Layer!.Enabled = false;
        return dialog;
    }

    protected override void OnCreate() => _store = Kadro.Services.Ads.AdServices.For(Context).Purchases;

    protected override void OnFrame()
    {
        var pending = _store!.Pending;
        if (pending == _pending) return;
        bool was = _pending != null;
        _pending = pending;
        if (pending != null) m_Product!.Text = pending.Title + "   " + pending.Price;
        m_Layer!.Enabled = pending != null;
        SetUp(pending != null);
        // Focus moves only when the sheet opens or closes: null to A queues false, A to null
        // queues true, and A straight to B queues nothing because the game is already unfocused.
        if (was != (pending != null)) Context.QueueFocus(pending == null);
    }

    /// <summary>
    /// Leaves _pending alone so that OnFrame can still detect the close and give focus back.
    /// </summary>
    private void Choose(PurchaseChoice choice) => _pending?.Choose(choice);

    protected override void OnDestroyed()
    {
        // No later frame will notice the close once the dialog is gone, so the focus taken on
        // opening is returned here, before _pending is cleared.
        if (_pending != null) Context.QueueFocus(true);
        _store = null;
        _pending = null;
    }
}
