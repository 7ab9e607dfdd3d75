/*
 * Drives the camera rig of a loaded map scene through its public calls and checks where its
 * transforms end up. The constructor loads the Warehouse scene and keeps its CameraCtrl; each test
 * then calls a move, shake or zoom and runs frames until the rig's own flags or rotations say it
 * has finished. Two transforms carry the motion: the pivot travels and tilts in the opening moves,
 * while the container inside the rig shakes and zooms. A listener counts the end-of-move events,
 * which tells the moves that announce themselves from the silent ones.
 */
using System.Numerics;
using Engine;
using Game.Tests.DataTables;
using Game.Tests.Scenes;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Characters;

/// <summary>The camera rig of the map scenes: opening moves, shake and zoom, run by the real frame.</summary>
[Collection(TableStoresCollection.Name)]
public sealed class CameraCtrlTests : IDisposable
{
    private readonly ManagersWorld m_World;
    private readonly CameraCtrl m_Camera;
    /// <summary>
    /// Number of CameraInitMoveEnd events since the constructor finished.
    /// </summary>
    private int m_MoveEnds;
    private readonly CommonEvent.OnActionHandler m_OnMoveEnd;

    public CameraCtrlTests()
    {
        // The tables must be in place before the world is built. The listener is added only after
        // the scene has loaded, so the count starts at zero for each test; a failed load fails the
        // test at once with its reason.
        ManagersWorld.LoadShippedTables();
        m_World = new ManagersWorld();
        bool done = false;
        GameEntry.Scene.LoadScene(SysScene.Warehouse, false, () => done = true, (_, reason) => Assert.Fail(reason));
        m_World.RunUntil(() => done && GameEntry.CameraCtrl != null, 600);
        m_Camera = GameEntry.CameraCtrl!;
        m_OnMoveEnd = _ => m_MoveEnds++;
        GameEntry.Event.CommonEvent.AddEventListener(CommonEventId.CameraInitMoveEnd, m_OnMoveEnd);
    }

    public void Dispose() => m_World.Dispose();

    private Transform Pivot => m_Camera.m_CameraUpAndDown!;

    [Fact]
    public void The_map_scene_rig_holds_the_main_camera_and_starts_at_the_play_view()
    {
        Assert.Same(Camera.Main, m_Camera.MainCamera);
        Assert.True(m_Camera.MainCamera!.Transform.IsChildOf(m_Camera.m_CameraContainer!));
        Assert.True(GameEntry.IsLateUpdateComponentRegistered(m_Camera));
        Assert.Equal(m_Camera.FollowPoint, Pivot.Position);
        Assert.Equal(m_Camera.StartPoint, m_Camera.InitPoint);
    }

    [Fact]
    public void The_opening_move_goes_down_to_the_store_view_and_back_up_ending_with_event_3015()
    {
        // InitTask puts the pivot at StartPoint straight away, so height 30 is seen before a
        // single frame runs.
        m_Camera.StartPoint = new Vector3(0, 30, -17);
        m_Camera.InitTask();
        Assert.Equal(30f, Pivot.Position.Y, 3);

        // False goes down to EndPoint, true goes back up to FollowPoint. Both count as arrived
        // within half a unit of height, and only the way up raises the event.
        m_Camera.Rotate(false);
        m_World.RunUntil(() => !m_Camera.m_IsInRolete, 600);
        Assert.True(Pivot.Position.Y - m_Camera.EndPoint.Y <= 0.5f);
        Assert.True(Pivot.EulerAngles.X < m_Camera.FollowAngle.X);
        Assert.Equal(0, m_MoveEnds);

        m_Camera.Rotate(true);
        m_World.RunUntil(() => m_MoveEnds > 0, 600);
        Assert.Equal(1, m_MoveEnds);
        Assert.False(m_Camera.m_IsInRolete);
        Assert.True(MathF.Abs(Pivot.Position.Y - m_Camera.FollowPoint.Y) <= 0.5f);
        // Thirty more frames show that the arrival is announced once and not again on each frame
        // at rest.
        m_World.Frames(30);
        Assert.Equal(1, m_MoveEnds);
    }

    [Fact]
    public void Continue_right_after_the_tap_cuts_the_down_move_off_and_the_return_raises_no_event()
    {
        // Five frames leave the down move unfinished. Rotate(true) must then take over from the
        // current height, without waiting for the low point, and still end with its event.
        m_Camera.Rotate(false);
        m_World.Frames(5);
        float lowest = Pivot.Position.Y;
        Assert.True(lowest < m_Camera.FollowPoint.Y - 0.5f);
        m_Camera.Rotate(true);
        m_World.RunUntil(() => m_MoveEnds > 0, 600);
        Assert.True(Pivot.Position.Y > lowest);

        // the shop levels' return to the play view is silent
        m_Camera.Rotate(false);
        m_World.RunUntil(() => !m_Camera.m_IsInRolete, 600);
        // InitCameraPos also returns to the play view but is tracked by m_IsInitPos, and the count
        // staying at 1 shows that it raises nothing.
        m_Camera.InitCameraPos();
        m_World.RunUntil(() => !m_Camera.m_IsInitPos, 600);
        Assert.Equal(1, m_MoveEnds);
    }

    [Fact]
    public void A_shake_swings_out_to_the_kick_and_settles_back_in_ever_smaller_swings()
    {
        var container = m_Camera.m_CameraContainer!;
        m_Camera.CameraShake(1f, 0f, 0.5f, 100);
        float widest = 0f;
        int frames = m_World.RunUntil(() =>
        {
            float yaw = MathEx.ToEuler(container.LocalRotation).Y;
            // Euler angles may come back as 0 to 360, so a swing of -1 degree would read as 359;
            // folding it keeps the widest value a true amplitude.
            if (yaw > 180f) yaw -= 360f;
            widest = MathF.Max(widest, MathF.Abs(yaw));
            // The rig is at rest before the shake begins too, so the wait asks for some swing
            // first. StartQuater and CompromiseQuater must also be back at identity, or another
            // swing would still be pending.
            return widest > 0f && CameraCtrl.Same(container.LocalRotation, Quaternion.Identity)
                && CameraCtrl.Same(m_Camera.StartQuater, Quaternion.Identity) && CameraCtrl.Same(m_Camera.CompromiseQuater, Quaternion.Identity);
        }, 600);
        Assert.InRange(widest, 1.0f, 1.2f);
        Assert.True(frames > 5);

        m_Camera.CameraShake(2f, 0f, 0.5f, 100);
        m_World.Frames(3);
        // Three frames into a swing, freeQuater must put the container back at once, with no frame
        // in between.
        m_Camera.freeQuater();
        Assert.Equal(Quaternion.Identity, container.LocalRotation);
    }

    /// <summary>
    /// An offset up to about half a unit on either side of zero is reported as 0, and anything
    /// larger is reported unchanged: 0.4 gives 0, 0.6 stays 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0f)]
    [InlineData(-0.4f, 0f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(4f, 4f)]
    public void The_zoom_reports_rest_within_half_a_unit(float z, float reported)
    {
        m_Camera.m_CameraContainer!.LocalPosition = new Vector3(0, 0, z);
        Assert.Equal(reported, m_Camera.GetCameraContainerZ(), 4);
    }

    [Fact]
    public void Zooming_in_stops_past_five_units_and_zooming_out_at_rest()
    {
        var container = m_Camera.m_CameraContainer!;
        // One zoom step per frame, for more frames than the way needs. The limit is tested before
        // a step is taken, so the last one may overshoot a little: up to 5.3 going in, down to
        // -0.3 coming out, which still reports as 0.
        for (int i = 0; i < 120; i++) { m_Camera.SetCameraZoomIn(0); m_World.Frames(1); }
        Assert.InRange(container.LocalPosition.Z, 5f, 5.3f);
        for (int i = 0; i < 120; i++) { m_Camera.SetCameraZoomOut(1); m_World.Frames(1); }
        Assert.InRange(container.LocalPosition.Z, -0.3f, 0f);
        Assert.Equal(0f, m_Camera.GetCameraContainerZ());
    }
}
