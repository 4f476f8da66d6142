using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The base of every modal popup: a screen layer with a full-screen dimming image on the popup's own
/// node and the content in a child named "Contents" with an opacity group. One show animation (dim,
/// fade and pop in) and one hide animation (fade out), and a four-value status. Show and hide do not
/// stop each other: when they overlap, each completion hook runs when its own tween ends, and the one
/// that runs last decides the final status. The popup is on the modal stack while it is showing or shown.
/// </summary>
public class BasePopup : ModalScreen
{
    public enum StatusEnums
    {
        Shown = 0,
        Showing = 1,
        Hided = 2,
        Hiding = 3,
    }

    public const float ANIMATION_DURATION = 0.2f;
    public const string CONTENTS_NAME = "Contents";

    /// <summary>Opacity of the dimming image while the popup is up.</summary>
    public const float SHADOW_ALPHA = 0.78f;

    public UILayer? m_Layer;
    public LayoutScaler? m_LayerScaler;
    public InputReceiver? m_InputReceiver;
    public Node? m_ContainerNode;
    public OpacityGroup? m_ContainerGroup;
    public UIImage? m_ShadowImage;
    protected float m_ScreenWidth;
    protected bool m_HasConfigured;

    private StatusEnums _status = StatusEnums.Hided;

    public StatusEnums pStatus
    {
        get => _status;
        protected set
        {
            _status = value;
            SetUp(value is StatusEnums.Shown or StatusEnums.Showing);
        }
    }

    public bool pIsShowing => pStatus is StatusEnums.Shown or StatusEnums.Showing;

    /// <summary>Whether configuration found everything the popup needs.</summary>
    public bool hasConfigured => m_HasConfigured;

    public virtual void Configure()
    {
        if (m_ContainerNode == null || m_ContainerGroup == null || m_ShadowImage == null)
        {
            var contents = Node.Find(CONTENTS_NAME);
            if (contents != null)
            {
                m_ContainerNode = contents;
                m_ContainerGroup = contents.GetComponent<OpacityGroup>();
            }
            else
            {
                Logger.e("Can not find Contents or Canvas Group!!!");
            }

            m_ShadowImage = Node.GetComponent<UIImage>();
        }

        m_Layer ??= Node.GetComponent<UILayer>();
        m_LayerScaler ??= Node.GetComponent<LayoutScaler>();
        m_InputReceiver ??= Node.GetComponent<InputReceiver>();

        if (m_ContainerNode == null || m_ContainerGroup == null)
        {
            m_HasConfigured = false;
            return;
        }

        if (m_ShadowImage == null || m_Layer == null)
        {
            if (m_ShadowImage == null) Logger.e("Can not find Shadow Image!!!");
            if (m_Layer == null) Logger.e("Can not find Canvas component!!!");
            m_HasConfigured = false;
            return;
        }

        m_HasConfigured = true;
        m_ScreenWidth = Context.ScreenWidth;
        m_ContainerGroup.Alpha = 0;
        m_ContainerGroup.BlocksTouches = false;
        SetContentAnchor(new Vector2(-m_ScreenWidth, 0));
        SetLayerParts(false);
        m_ShadowImage.Enabled = false;
        pStatus = StatusEnums.Hided;
    }

    public virtual void Show() => Show(null);

    /// <summary>Dims the screen and pops the content in; <paramref name="onCompleted"/> runs once it is shown.</summary>
    public virtual void Show(Action? onCompleted)
    {
        if (!CheckConfigured()) return;
        pStatus = StatusEnums.Showing;
        SetLayerParts(true);
        var group = m_ContainerGroup!;
        var shadow = m_ShadowImage!;
        var content = m_ContainerNode!;
        group.Alpha = 0;
        group.BlocksTouches = true;
        SetContentAnchor(Vector2.Zero);
        shadow.Color = new Color(0, 0, 0, 0);
        shadow.Enabled = true;
        content.LocalScale = new Vector3(0.8f, 0.8f, 1f);

        var tweens = Context.Tweens;
        tweens.ToAlpha(() => shadow.Color, c => shadow.Color = c, SHADOW_ALPHA, ANIMATION_DURATION).SetTarget(shadow);
        tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, ANIMATION_DURATION / 3f).SetTarget(group);
        tweens.To(() => content.LocalScale, s => content.LocalScale = s, Vector3.One, ANIMATION_DURATION)
            .SetEase(Ease.OutBack)
            .SetTarget(content)
            .OnComplete(() =>
            {
                OnShown();
                onCompleted?.Invoke();
            });
    }

    public virtual void OnShown() => pStatus = StatusEnums.Shown;

    public virtual void Hide() => Hide(null);

    /// <summary>Fades the content and the dimming out; <paramref name="onCompleted"/> runs once it is hidden.</summary>
    public virtual void Hide(Action? onCompleted)
    {
        if (!CheckConfigured()) return;
        pStatus = StatusEnums.Hiding;
        var group = m_ContainerGroup!;
        var shadow = m_ShadowImage!;
        var tweens = Context.Tweens;
        tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, ANIMATION_DURATION).SetTarget(group);
        tweens.ToAlpha(() => shadow.Color, c => shadow.Color = c, 0f, ANIMATION_DURATION)
            .SetTarget(shadow)
            .OnComplete(() =>
            {
                OnHided();
                onCompleted?.Invoke();
            });
    }

    public virtual void OnHided()
    {
        SetLayerParts(false);
        if (m_ContainerGroup != null) m_ContainerGroup.BlocksTouches = false;
        SetContentAnchor(new Vector2(-m_ScreenWidth, 0));
        if (m_ShadowImage != null) m_ShadowImage.Enabled = false;
        pStatus = StatusEnums.Hided;
    }

    // An unconfigured popup lacks the parts its animations move; say so instead of failing on them.
    private bool CheckConfigured()
    {
        if (m_HasConfigured) return true;
        Logger.e("Popup ", Node.Name, " is not configured and cannot be shown or hidden.");
        return false;
    }

    private void SetContentAnchor(Vector2 position)
    {
        var rect = m_ContainerNode?.GetComponent<RectNode>();
        if (rect != null) rect.AnchoredPosition = position;
    }

    private void SetLayerParts(bool on)
    {
        if (m_Layer != null) m_Layer.Enabled = on;
        if (m_LayerScaler != null) m_LayerScaler.Enabled = on;
        if (m_InputReceiver != null) m_InputReceiver.Enabled = on;
    }
}
