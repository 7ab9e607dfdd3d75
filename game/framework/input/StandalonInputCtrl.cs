/*
 * Polls the mouse each frame and keeps one gesture's state in the base class's flags and the
 * shared TouchEventData. OnUpdate must run every frame: it opens a gesture on the press, steps it
 * while the button is held and closes it on the release. A click is judged after that step, so its
 * listeners run after the end-drag ones. The wheel is read last, whether or not a gesture is open.
 */
using System.Numerics;
using Engine;

namespace Kalmir;

/// <summary>The same gestures from the left mouse button and the scroll wheel, for a desktop build.</summary>
public sealed class StandalonInputCtrl : InputCtrlBase
{
    public StandalonInputCtrl(BaseAction<TouchEventData>? onClick, BaseAction<TouchEventData>? onBeginDrag, BaseAction<TouchEventData>? onEndDrag,
        BaseAction<TouchDirection, TouchEventData>? onDrag, BaseAction<ZoomType>? onZoom)
        : base(onClick, onBeginDrag, onEndDrag, onDrag, onZoom)
    {
    }

    public override void OnUpdate()
    {
        if (m_IsBeginDrag) Drag();
        else BeginDrag();
        // EndDrag has just cleared the flag on the release frame, so the button-up is still
        // readable here. TotalDelta is net displacement, not path length.
        if (!m_IsBeginDrag && TouchEventData.TotalDelta.Length() == 0f && Click()) OnClick?.Invoke(TouchEventData);
        Zoom();
    }

    public override bool Click()
    {
        if (Engine.Input.GetMouseButtonDown(0))
        {
            TouchEventData.PressPosition = Engine.Input.MousePosition;
            TouchEventData.TouchTime = Engine.Time.GameTime;
        }
        return Engine.Input.GetMouseButtonUp(0);
    }

    public override bool BeginDrag()
    {
        if (!Engine.Input.GetMouseButtonDown(0)) return false;
        var data = TouchEventData;
        var pos = Engine.Input.MousePosition;
        data.PressPosition = pos;
        data.StartPosition = pos;
        data.LastPosition = pos;
        data.TouchTime = Engine.Time.GameTime;
        m_IsBeginDrag = true;
        m_IsEndDrag = false;
        OnBeginDrag?.Invoke(data);
        return true;
    }

    public override bool Drag()
    {
        var data = TouchEventData;
        if (Engine.Input.GetMouseButton(0))
        {
            var pos = Engine.Input.MousePosition;
            data.Delta = pos - data.LastPosition;
            // Uses LastPosition before it advances: pressed at x=10 and now at 15 gives Delta 5
            // but TotalDelta 0; the next held frame gives 5.
            data.TotalDelta = data.LastPosition - data.StartPosition;
            if (data.Delta.Length() > 0f)
            {
                m_IsDraging = true;
                Move(DirectionOf(data.Delta), data);
            }
            // Advanced only after Move, so drag listeners still see the previous position here.
            data.LastPosition = pos;
            return true;
        }
        if (Engine.Input.GetMouseButtonUp(0)) EndDrag();
        return false;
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
        data.LastPosition = Engine.Input.MousePosition;
        // Turns the start time into a duration, e.g. 12.5 - 12.0 = 0.5, before end-drag and click
        // listeners read it.
        data.TouchTime = Engine.Time.GameTime - data.TouchTime;
        m_IsBeginDrag = false;
        m_IsEndDrag = true;
        m_IsDraging = false;
        OnEndDrag?.Invoke(data);
        return true;
    }

    public override bool Zoom()
    {
        float wheel = Engine.Input.GetAxis("Mouse ScrollWheel");
        if (wheel < 0f) OnZoom?.Invoke(ZoomType.Out);
        else if (wheel > 0f) OnZoom?.Invoke(ZoomType.In);
        else return false;
        return true;
    }
}
