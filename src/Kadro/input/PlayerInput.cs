using System.Numerics;
using Kadro.Engine;

namespace Kadro;

public enum FingerTouchState
{
    PRESSED = 0,
    HOLD = 1,
    RELEASED = 2,
}

/// <summary>
/// Turns the one followed finger into the game's actions: a press on a tray slot drives the
/// placement turn, a press on another tagged object acts as a button on release over the same
/// tag, a press on nothing plays the touch effect. Touches over the UI layers are left to them.
/// </summary>
public sealed class PlayerInput : BaseBehaviour
{
    public const string SELECTION_AREA_1 = "Selection Area 1";
    public const string SELECTION_AREA_2 = "Selection Area 2";
    public const string SELECTION_AREA_3 = "Selection Area 3";

    public Camera2D? m_MainCamera;
    public string? m_TouchFxTemplate;
    public bool m_Initialized;
    public bool m_CanTouch;
    public bool m_HasSelected;
    public int m_SelectedIndex = -1;
    public string m_SelectedObjectTag = "";
    public int m_CurrentFingerId;
    public FingerTouchState m_CurrentTouchState = FingerTouchState.RELEASED;

    /// <summary>What this input drives (the game manager); an input without one only plays its touch effect.</summary>
    public IPlayerInputHandler? m_Handler;

    // After a drag cancelled by a key, the finger still down must not press again until it lifts.
    private bool m_CancelledUntilRelease;

    /// <summary>
    /// Told each frame whether the player leaves the screen alone (true) or presses or drags (false),
    /// so the ad break never opens under a finger; set by the scene builder.
    /// </summary>
    public Action<bool>? m_OnCanInteractWithAds;

    public void Configure()
    {
        m_Initialized = true;
        m_CanTouch = true;
    }

    public void EnableTouch(bool enable) => m_CanTouch = enable;

    public bool IsPointerOverUI() => Context.Input.IsPointerOverUI(0);

    protected override void OnFrame()
    {
        m_OnCanInteractWithAds?.Invoke(true);
        if (!m_Initialized || IsPointerOverUI()) return;
        var input = Context.Input;
        if (m_CancelledUntilRelease)
        {
            if (input.TouchCount == 0 || input.GetTouch(0).Phase is TouchPhase.Ended or TouchPhase.Canceled) m_CancelledUntilRelease = false;
            return;
        }

        if (input.TouchCount == 1)
        {
            var touch = input.GetTouch(0);
            if (m_CurrentTouchState == FingerTouchState.RELEASED) m_CurrentFingerId = touch.FingerId;
            if (touch.FingerId == m_CurrentFingerId)
            {
                switch (touch.Phase)
                {
                    case TouchPhase.Began:
                        m_CurrentTouchState = FingerTouchState.PRESSED;
                        HandlePressed(touch.Position);
                        break;
                    case TouchPhase.Moved:
                    case TouchPhase.Stationary:
                        m_CurrentTouchState = FingerTouchState.HOLD;
                        HandleMove(touch.Position);
                        break;
                    case TouchPhase.Ended:
                        m_CurrentTouchState = FingerTouchState.RELEASED;
                        HandleRelease(touch.Position);
                        break;
                    default:
                        // The platform took the touch away (released outside the window, focus lost):
                        // that is a cancelled release, never a drop where the finger last was.
                        CancelTouch();
                        return;
                }

                // A touch that ended this frame is still reported once; nothing more to cancel.
                if (input.TouchCount == 1) return;
            }
        }

        if (m_CurrentTouchState != FingerTouchState.RELEASED) CancelTouch();
    }

    /// <summary>
    /// Lets go of a held piece as a cancelled touch does (it flies back); the finger still down is then
    /// ignored until it lifts. True when a piece was held.
    /// </summary>
    public bool CancelDrag()
    {
        if (!m_HasSelected || m_SelectedIndex < 0) return false;
        CancelTouch();
        m_CancelledUntilRelease = true;
        return true;
    }

    /// <summary>A touch lost without an ended phase: a held piece flies back.</summary>
    private void CancelTouch()
    {
        m_HasSelected = false;
        m_CurrentTouchState = FingerTouchState.RELEASED;
        m_SelectedObjectTag = "";
        if (m_SelectedIndex >= 0) m_Handler?.UnselectBlock(m_SelectedIndex, Vector3.Zero, true);
    }

    private Vector3 ToWorld(Vector2 screen)
    {
        var camera = m_MainCamera ?? Context.MainCamera;
        var w = camera?.ScreenToWorld(screen) ?? Vector3.Zero;
        return new Vector3(w.X, w.Y, 0);
    }

    public void HandlePressed(Vector2 touchPos)
    {
        var w = ToWorld(touchPos);
        var hit = Context.Physics.OverlapPoint(new Vector2(w.X, w.Y));
        if (hit == null)
        {
            if (m_TouchFxTemplate != null && Context.Pool.IsRegistered(m_TouchFxTemplate)) Context.Pool.Take(m_TouchFxTemplate, w);
            return;
        }

        int slot = SlotOf(hit.Node.Tag);
        if (slot >= 0)
        {
            m_SelectedIndex = slot;
            m_HasSelected = true;
            m_Handler?.SelectBlock(m_SelectedIndex, w);
        }
        else
        {
            m_SelectedObjectTag = hit.Node.Tag;
        }

        m_OnCanInteractWithAds?.Invoke(false);
    }

    public void HandleMove(Vector2 touchPos)
    {
        if (m_HasSelected) m_Handler?.MoveBlock(m_SelectedIndex, ToWorld(touchPos));
        m_OnCanInteractWithAds?.Invoke(false);
    }

    public void HandleRelease(Vector2 touchPos)
    {
        if (m_HasSelected)
        {
            m_Handler?.UnselectBlock(m_SelectedIndex, Vector3.Zero, false);
            m_HasSelected = false;
        }
        else if (m_SelectedObjectTag.Length > 0)
        {
            var w = ToWorld(touchPos);
            var hit = Context.Physics.OverlapPoint(new Vector2(w.X, w.Y));
            if (hit != null && hit.Node.Tag == m_SelectedObjectTag) ActOnTag(m_SelectedObjectTag);
        }

        m_SelectedObjectTag = "";
    }

    private void ActOnTag(string tag)
    {
        switch (tag)
        {
            case "Use Rotate":
                m_Handler?.SelectBoosterRotate();
                break;
            case "Buy Rotate":
                m_Handler?.ShowRotateRewardedVideoPopup();
                break;
            case "Buy Switch":
                m_Handler?.ShowSwitchRewardedVideoPopup();
                break;
            case "Buy Bomb":
                m_Handler?.ShowBombRewardedVideoPopup();
                break;
            case "Use Switch":
                m_Handler?.SelectBoosterSwitch();
                break;
            case "Use Bomb":
                m_Handler?.SelectBoosterBomb();
                break;
            case "Chest":
                m_Handler?.OnChestPressed();
                break;
            case "Pause Button":
                m_Handler?.OnPressedPauseButton();
                break;
        }
    }

    public static int SlotOf(string tag) => tag switch
    {
        SELECTION_AREA_1 => 0,
        SELECTION_AREA_2 => 1,
        SELECTION_AREA_3 => 2,
        _ => -1,
    };
}
