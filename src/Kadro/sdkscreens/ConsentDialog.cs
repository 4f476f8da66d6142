using System.Numerics;
using Kadro.Engine;
using Kadro.Services.Ads;

namespace Kadro;

/// <summary>
/// The consent service's form, drawn by the game over everything while the service waits for an answer
/// (start-up stands still meanwhile). The answer goes back to the service, which keeps it. As a modal
/// screen it has no back and no default: the player picks one of the two answers (Tab reaches them).
/// </summary>
public sealed class ConsentDialog : ModalScreen
{
    public const int SortOrder = 320;

    internal UILayer? m_Layer;
    private ConsentServiceStandIn? _consent;
    private ConsentForm? _form;

    public ConsentForm? pShownForm => _form;

    /// <summary>The two answer buttons (the bot and tests press them).</summary>
    public UIButton? AcceptButton { get; private set; }

    public UIButton? DeclineButton { get; private set; }

    public override bool CoversGame => true;

    public static ConsentDialog Build(Node root)
    {
        var node = UIScreens.CreateLayer(root, "Consent", SortOrder);
        var dialog = node.AddComponent<ConsentDialog>();
        dialog.m_Layer = node.GetComponent<UILayer>();
        UIScreens.AddImage(UIScreens.CreateStretched(node, "Shade"), null, new Color(0, 0, 0, 0.8f), raycast: true);
        var safe = UIScreens.AddSafeArea(node);
        var panel = UIScreens.CreateRect(safe, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 700));
        UIScreens.AddImage(panel, UIArt.Panel, Color.White, UIImageType.Sliced, raycast: true);
        var title = UIScreens.CreateRect(panel.Node, "Title", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(580, 70));
        UIScreens.AddText(title, "Your privacy", 54, Palette.Text, UIArt.TextShadow);
        var body = UIScreens.CreateRect(panel.Node, "Body", new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(560, 300));
        UIScreens.AddText(body,
            "Kadro is free because it shows ads.\nMay our ad partners use data from this\ndevice to choose the ads you see?\n\nYou can play either way.",
            30, Palette.Text).LineSpacing = 1.15f;
        dialog.AcceptButton = UIScreens.AddButton(panel.Node, "Accept", new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(460, 110),
            UIArt.ButtonGreen, "ALLOW", 42);
        dialog.AcceptButton.OnClick += () => dialog.Answer(true);
        dialog.DeclineButton = UIScreens.AddButton(panel.Node, "Decline", new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(460, 100),
            UIArt.ButtonGold, "DO NOT ALLOW", 36);
        dialog.DeclineButton.OnClick += () => dialog.Answer(false);
        dialog.m_Layer!.Enabled = false;
        return dialog;
    }

    protected override void OnCreate() => _consent = Kadro.Services.Ads.AdServices.For(Context).Consent;

    protected override void OnFrame()
    {
        var form = _consent!.PendingForm;
        if (form == _form) return;
        _form = form;
        m_Layer!.Enabled = form != null;
        SetUp(form != null);
        if (form != null) Logger.d("Consent form shown");
    }

    private void Answer(bool consent)
    {
        var form = _form;
        _form = null;
        m_Layer!.Enabled = false;
        SetUp(false);
        form?.Answer(consent);
    }

    protected override void OnDestroyed()
    {
        _consent = null;
        _form = null;
    }
}
