/*
 * Checks the procedure state machine from launch to the play procedure. Some tests let a
 * ProcedureWorld run frame by frame and read the log lines or the recorded events in Bar; others
 * fetch a state from the machine and call its callback directly, or change state by hand. A new
 * world stands in CheckVersion, waiting for its file, so the direct calls happen there.
 */
using Engine;
using Kalmir;

namespace Game.Tests.Procedures;

public class ProcedureChainTests
{
    [Fact]
    public void A_run_goes_Launch_CheckVersion_Preload_LogOn_WorldMap_and_stays_in_the_play_procedure()
    {
        // The flag is static and has to be set before the world is built, because the first enter
        // and leave lines are logged while it starts. The finally block turns it off for the other
        // tests.
        GameEntry.LogEnabled = true;
        try
        {
            using var world = new ProcedureWorld();
            // the version check reads its file first: the wake leaves the machine in CheckVersion
            Assert.Equal(ProcedureState.CheckVersion, world.State);
            Assert.Equal(0, GameEntry.Procedure.CurrFsm!.FsmId);

            world.RunUntilState(ProcedureState.WorldMap);
            // Another 120 frames show that the machine stays in WorldMap and adds no further lines
            // to the trace.
            world.Run(120);
            Assert.Equal(ProcedureState.WorldMap, world.State);
            Assert.IsType<ProcedureWorldMap>(GameEntry.Procedure.CurrProcedure);

            // Keeps only the enter and leave messages and cuts off the prefix, so the trace reads
            // as a plain sequence of steps.
            var trace = world.Frames.LogLines
                .Select(l => l.Message)
                .Where(m => m.StartsWith("[Procedure] On", StringComparison.Ordinal))
                .Select(m => m["[Procedure] ".Length..])
                .ToArray();
            Assert.Equal(
            [
                "OnEnter ProcedureLaunch", "OnLeave ProcedureLaunch",
                "OnEnter ProcedureCheckVersion", "OnLeave ProcedureCheckVersion",
                "OnEnter ProcedurePreload", "OnLeave ProcedurePreload",
                "OnEnter ProcedureLogOn", "OnLeave ProcedureLogOn",
                "OnEnter ProcedureWorldMap",
            ], trace);
            Assert.Empty(world.Errors);
        }
        finally
        {
            GameEntry.LogEnabled = false;
        }
    }

    [Fact]
    public void The_preload_leaves_to_LogOn_and_the_play_procedure_is_entered_in_the_same_frame()
    {
        using var world = new ProcedureWorld();
        int lastPreloadFrame = -1;
        world.RunUntil(() =>
        {
            // The condition is evaluated again and again while the world runs, so the variable
            // ends up with the last frame seen in Preload.
            if (world.State == ProcedureState.Preload) lastPreloadFrame = Time.FrameCount;
            return world.State == ProcedureState.WorldMap;
        });
        var complete = Assert.Single(world.Bar, e => e.Id == SysEventId.PreloadComplete);
        // The completion event comes in the frame after the last one seen in Preload, and WorldMap
        // is reached in that same frame, so LogOn is entered and left within it.
        Assert.Equal(lastPreloadFrame + 1, complete.Frame);
        Assert.Equal(complete.Frame, Time.FrameCount);
    }

    [Fact]
    public void The_manager_keys_procedures_by_position_and_passes_parameters_through_the_machine()
    {
        using var world = new ProcedureWorld();
        var procedure = GameEntry.Procedure;
        var fsm = procedure.CurrFsm!;
        Assert.Equal(9, fsm.StateCount);
        Type[] expected =
        [
            typeof(ProcedureLaunch), typeof(ProcedureCheckVersion), typeof(ProcedurePreload), typeof(ProcedureChangeScene),
            typeof(ProcedureLogOn), typeof(ProcedureSelectRole), typeof(ProcedureEnterGame), typeof(ProcedureWorldMap),
            typeof(ProcedureGameLevel),
        ];
        // The position in the array is the key of the state. Other tests cast ProcedureState to
        // sbyte for the same lookup, so the enum values and this order have to agree.
        for (int i = 0; i < expected.Length; i++) Assert.IsType(expected[i], fsm.GetState((sbyte)i));

        procedure.SetData("name", "agent");
        procedure.SetData("code", 7);
        Assert.Equal("agent", procedure.GetData<string>("name"));
        Assert.Equal(7, procedure.GetData<int>("code"));
        // A name that was never set gives the default of the type, 0 for int, and does not throw.
        Assert.Equal(0, procedure.GetData<int>("missing"));
    }

    [Fact]
    public void The_logon_background_callback_closes_the_check_version_screen()
    {
        using var world = new ProcedureWorld();
        // The state object can be fetched and used without being entered; the machine itself stays
        // where it is.
        var logOn = (ProcedureLogOn)GameEntry.Procedure.CurrFsm!.GetState((sbyte)ProcedureState.LogOn)!;
        logOn.OnLogonBGOpen(null!);
        Assert.Single(world.Bar, e => e.Id == SysEventId.CloseCheckVersionUI);
    }

    /// <summary>
    /// The record may come as a JSON object or as a string that holds JSON, with the time as text
    /// and the flag as 1; both must fill the same fields. A failed record, a failed transport and
    /// text that is not JSON must each leave the configuration alone.
    /// </summary>
    [Theory]
    [InlineData(false, """{"HasError": false, "Value": {"ServerTime": 1700000000, "SourceVersion": "1.2.3", "SourceUrl": "https://cdn.example", "RechargeUrl": "https://pay.example", "TDAppId": "td-9", "IsOpenTD": true}}""", true)]
    [InlineData(false, """{"HasError": false, "Value": "{\"ServerTime\": \"1700000000\", \"SourceVersion\": \"1.2.3\", \"SourceUrl\": \"https://cdn.example\", \"RechargeUrl\": \"https://pay.example\", \"TDAppId\": \"td-9\", \"IsOpenTD\": 1}"}""", true)]
    [InlineData(false, """{"HasError": true, "ErrorCode": 5, "Value": {"SourceUrl": "https://other.example"}}""", false)]
    [InlineData(true, """{"HasError": false, "Value": {"SourceUrl": "https://other.example"}}""", false)]
    [InlineData(false, "not json", false)]
    public void The_web_account_reply_fills_the_channel_configuration_only_when_neither_it_nor_its_record_failed(bool transportError, string reply, bool applied)
    {
        using var world = new ProcedureWorld();
        var launch = (ProcedureLaunch)GameEntry.Procedure.CurrFsm!.GetState((sbyte)ProcedureState.Launch)!;
        var config = GameEntry.Data.SysDataManager.CurrChannelConfig!;
        launch.OnWebAccountInit(new HttpCallBackArgs { HasError = transportError, Value = reply });
        if (applied)
        {
            Assert.Equal(1700000000, config.ServerTime);
            Assert.Equal(("1.2.3", "https://cdn.example", "https://pay.example", "td-9", true),
                (config.SourceVersion, config.SourceUrl, config.RechargeUrl, config.TDAppId, config.IsOpenTD));
        }
        else
        {
            // A refused reply leaves the starting values: an empty address, time 0 and the flag
            // off.
            Assert.Equal(("", 0L, false), (config.SourceUrl, config.ServerTime, config.IsOpenTD));
        }
        // A late reply only fills in data; it must not move the machine on from the version check.
        Assert.Equal(ProcedureState.CheckVersion, world.State);
    }

    [Fact]
    public void EnterGame_writes_its_parameters_to_the_console_log_on_entry_and_a_line_on_leave()
    {
        using var world = new ProcedureWorld();
        var procedure = GameEntry.Procedure;
        procedure.SetData("name", "agent");
        procedure.SetData("code", 42);
        // Both changes follow each other without a frame between them, so the lines come from
        // entering and leaving alone.
        procedure.ChangeState(ProcedureState.EnterGame);
        procedure.ChangeState(ProcedureState.GameLevel);

        var lines = world.Frames.LogLines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToList();
        int enter = lines.IndexOf("OnEnter ProcedureEnterGame");
        // IndexOf gives -1 if the line is missing; without this check, Skip would start at the top
        // of the log and the next failure would mislead.
        Assert.True(enter >= 0);
        // The parameters are written in the order they were set, straight after the enter line,
        // and the leave line comes next.
        Assert.Equal(["name=agent", "code=42", "OnLeave ProcedureEnterGame"], lines.Skip(enter + 1).Take(3));
    }
}
