using Engine;

namespace Kalmir;

/// <summary>Demonstration: A starts a named timer (10 s delay, 1 s interval, 100 loops) that logs each step; B removes it.</summary>
public sealed class TestTime : Behaviour
{
    public const string TimerName = "TestTime.Demo";

    public TimeAction? action;

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.A))
        {
            action = GameEntry.Time.CreateTimeAction();
            Log.Info("创建了定时器 延迟10秒 间隔1秒 循环100次");
            action.Init(this, TimerName, 10f, 1f, 100,
                static () => Log.Info("定时器开始运行"),
                static left => Log.Info("运行中 剩余次数=" + left.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                static () => Log.Info("定时器运行完毕")).Run();
            return;
        }
        if (Input.GetKeyUp(KeyCode.B)) GameEntry.Time.RemoveTimeActionByName(TimerName);
    }
}
