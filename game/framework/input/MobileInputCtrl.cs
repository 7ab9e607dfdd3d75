using System.Numerics;
using Engine;

namespace Kalmir;

/// <summary>
/// Gestures from the engine's touches. A gesture begins with the first touch, follows the tracked finger, and ends
/// on the first frame without touches; a gesture whose finger never moved is a click, raised one frame later.
/// Two moving fingers zoom (only when the engine reports two touches, which it does not while multi-touch is off).
/// </summary>
public sealed class MobileInputCtrl : InputCtrlBase
{
    /// <summary>-1 none, 1 pressed and not moved, 2 moved, 3 released without moving.</summary>
    private sbyte m_PrevFinger = -1;
    private byte m_PrevTouchCount;
    private int m_CurrTouchFingerId = 1;
    private Touch m_CurrTouch;
    private Vector2 m_TempFinger1Pos;
    private Vector2 m_OldFinger1Pos;
    private Vector2 m_TempFinger2Pos;
    private Vector2 m_OldFinger2Pos;

    public MobileInputCtrl(BaseAction<TouchEventData>? onClick, BaseAction<TouchEventData>? onBeginDrag, BaseAction<TouchEventData>? onEndDrag,
        BaseAction<TouchDirection, TouchEventData>? onDrag, BaseAction<ZoomType>? onZoom)
        : base(onClick, onBeginDrag, onEndDrag, onDrag, onZoom)
    {
    }

    public override void OnUpdate()
    {
        if (Engine.Input.TouchCount > 0)
        {
            if (m_IsBeginDrag) Drag();
            else BeginDrag();
            Zoom();
            return;
        }
        m_PrevTouchCount = 0;
        m_CurrTouchFingerId = -1;
        if (m_IsBeginDrag) EndDrag();
        else if (m_PrevFinger == 3)
        {
            m_PrevFinger = -1;
            OnClick?.Invoke(TouchEventData);
        }
    }

    /// <summary>Clicks are recognised in <see cref="OnUpdate"/>, one frame after the gesture ended.</summary>
    public override bool Click() => false;

    public override bool BeginDrag()
    {
        if (Engine.Input.TouchCount == 0) return false;
        m_CurrTouch = Engine.Input.GetTouch(0);
        m_CurrTouchFingerId = m_CurrTouch.FingerId;
        var data = TouchEventData;
        data.PressPosition = m_CurrTouch.Position;
        data.StartPosition = m_CurrTouch.Position;
        data.LastPosition = m_CurrTouch.Position;
        data.TouchTime = Engine.Time.GameTime;
        m_PrevFinger = 1;
        m_IsBeginDrag = true;
        m_IsEndDrag = false;
        OnBeginDrag?.Invoke(data);
        return true;
    }

    public override bool Drag()
    {
        int count = Engine.Input.TouchCount;
        if (count == 0)
        {
            m_PrevTouchCount = 0;
            m_CurrTouchFingerId = -1;
            if (m_IsBeginDrag) EndDrag();
            return false;
        }
        var data = TouchEventData;
        if (count == 1 && m_PrevTouchCount == 2)
        {
            // back to one finger: follow it from where it is, so no jump is reported
            var t = Engine.Input.GetTouch(0);
            data.LastPosition = t.Position;
            m_CurrTouchFingerId = t.FingerId;
            m_PrevTouchCount = 1;
        }
        else if (count == 2 && m_PrevTouchCount < 2)
        {
            m_PrevTouchCount = 2;
        }
        for (int i = 0; i < count; i++)
        {
            var t = Engine.Input.GetTouch(i);
            if (t.FingerId != m_CurrTouchFingerId) continue;
            m_CurrTouch = t;
            break;
        }
        if (m_CurrTouch.Phase is TouchPhase.Ended or TouchPhase.Canceled) return false;

        var pos = m_CurrTouch.Position;
        data.Delta = pos - data.LastPosition;
        data.TotalDelta = data.LastPosition - data.StartPosition;
        if (data.Delta.Length() > 0f)
        {
            m_IsDraging = true;
            m_PrevFinger = 2;
            Move(DirectionOf(data.Delta), data);
        }
        data.LastPosition = pos;
        return true;
    }

    public override bool Move(TouchDirection touchDirection, TouchEventData touchEventData)
    {
        if (touchDirection == TouchDirection.MoveNone) return false;
        OnDrag?.Invoke(touchDirection, touchEventData);
        return true;
    }

    public override bool EndDrag()
    {
        if (!m_IsBeginDrag) return false;
        var data = TouchEventData;
        data.LastPosition = m_CurrTouch.Position;
        data.TouchTime = Engine.Time.GameTime - data.TouchTime;
        m_IsBeginDrag = false;
        m_IsEndDrag = true;
        m_IsDraging = false;
        OnEndDrag?.Invoke(data);
        if (m_PrevFinger == 1) m_PrevFinger = 3;
        return true;
    }

    public override bool Zoom()
    {
        if (Engine.Input.TouchCount < 2) return false;
        var t1 = Engine.Input.GetTouch(0);
        var t2 = Engine.Input.GetTouch(1);
        if (t1.Phase != TouchPhase.Moved && t2.Phase != TouchPhase.Moved) return false;
        m_TempFinger1Pos = t1.Position;
        m_TempFinger2Pos = t2.Position;
        // the stored positions are not reset between gestures: the first step compares with the previous gesture
        bool apart = Vector2.Distance(m_OldFinger1Pos, m_OldFinger2Pos) < Vector2.Distance(m_TempFinger1Pos, m_TempFinger2Pos);
        OnZoom?.Invoke(apart ? ZoomType.In : ZoomType.Out);
        m_OldFinger1Pos = m_TempFinger1Pos;
        m_OldFinger2Pos = m_TempFinger2Pos;
        return true;
    }
}
