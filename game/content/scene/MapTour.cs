using System.Diagnostics;
using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>One map of a <see cref="MapTour"/>: what was loaded and how long the switch took.</summary>
public readonly record struct MapVisit(int SceneId, string Name, int Parts, int Objects, int SwitchFrames, double SwitchMs);

/// <summary>
/// A developer tour of the maps: loads the data tables and the audio banks when nobody has yet, then switches to each
/// scene in turn through the scene manager, plays its music, and keeps it for <see cref="FramesPerMap"/> frames
/// (0: the last map stays). With <see cref="WaitForAdvance"/> each map waits, once shown, for <see cref="Advance"/>
/// (a screenshot taken after the frame is drawn, say).
/// </summary>
public sealed class MapTour : Behaviour
{
    private enum Phase { Tables, Banks, Next, Switching, Showing, Ready, Done }

    /// <summary>The scenes to visit; empty for every row of the scene table.</summary>
    public int[] SceneIds = [];

    public int FramesPerMap = 60;

    public bool WaitForAdvance;

    private readonly List<MapVisit> m_Visits = new();
    private readonly List<int> m_Queue = new();
    private Phase m_Phase = Phase.Tables;
    private bool m_BanksLoaded;
    // the asset index, so that effects and pooled pieces a map spawns can be found
    private bool m_IndexLoaded;
    private bool m_ScreenClosed;
    private int m_Index;
    private int m_StartFrame;
    private int m_Shown;
    private readonly Stopwatch m_Clock = new();

    public IReadOnlyList<MapVisit> Visits => m_Visits;

    public bool IsDone => m_Phase == Phase.Done;

    /// <summary>The map shown and waiting for <see cref="Advance"/>, if any.</summary>
    public MapVisit? Ready => m_Phase == Phase.Ready ? m_Visits[^1] : null;

    /// <summary>Why the tour stopped early; null while it goes well.</summary>
    public string? Error { get; private set; }

    public void Advance()
    {
        if (m_Phase == Phase.Ready) Next();
    }

    protected override void Update()
    {
        switch (m_Phase)
        {
            case Phase.Tables:
                // no start road runs beside the tour: its first frame closes the start screen (1207)
                if (!m_ScreenClosed)
                {
                    m_ScreenClosed = true;
                    GameEntry.Event.CommonEvent.Dispatch(SysEventId.CloseCheckVersionUI);
                }
                var tables = GameEntry.DataTable;
                if (tables.TotalTableCount == 0) tables.LoadDataAllTable();
                if (!tables.IsLoadComplete) return;
                m_Queue.Clear();
                if (SceneIds.Length > 0) m_Queue.AddRange(SceneIds);
                else foreach (var row in default(DTSys_SceneList).GetList()) m_Queue.Add(row.Id);
                m_Phase = Phase.Banks;
                if (EngineServices.Audio.Banks.Count == 0) GameEntry.Audio.LoadBanks(() => m_BanksLoaded = true);
                else m_BanksLoaded = true;
                GameEntry.Resource.InitAssetInfo(() => m_IndexLoaded = true);
                return;
            case Phase.Banks:
                if (m_BanksLoaded && m_IndexLoaded) m_Phase = Phase.Next;
                return;
            case Phase.Next:
                if (m_Index >= m_Queue.Count)
                {
                    m_Phase = Phase.Done;
                    return;
                }
                m_Phase = Phase.Switching;
                m_StartFrame = Time.FrameCount;
                m_Clock.Restart();
                GameEntry.Scene.LoadScene(m_Queue[m_Index++], false, OnMapIn, OnMapFailed);
                if (m_Phase == Phase.Switching && !GameEntry.Scene.IsLoading) Stop($"the switch to scene {m_Queue[m_Index - 1]} was refused");
                return;
            case Phase.Showing:
                m_Shown++;
                bool last = m_Index >= m_Queue.Count;
                if (FramesPerMap <= 0 && last) return;
                if (m_Shown < Math.Max(1, FramesPerMap)) return;
                if (WaitForAdvance) m_Phase = Phase.Ready;
                else Next();
                return;
        }
    }

    private void Next() => m_Phase = Phase.Next;

    private void OnMapIn()
    {
        m_Clock.Stop();
        var scene = GameEntry.Scene;
        var row = scene.CurrSceneEntity!.Value;
        m_Visits.Add(new MapVisit(row.Id, row.Name ?? "", scene.CurrSceneDetailList.Count, scene.CountCurrentSceneObjects(),
            Time.FrameCount - m_StartFrame, m_Clock.Elapsed.TotalMilliseconds));
        GameEntry.Audio.PlayBGM(row.BGMId);
        m_Shown = 0;
        m_Phase = Phase.Showing;
    }

    private void OnMapFailed(int sceneId, string reason) => Stop($"scene {sceneId}: {reason}");

    private void Stop(string reason)
    {
        Error = reason;
        m_Phase = Phase.Done;
    }
}
