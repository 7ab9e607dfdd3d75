using Engine;

namespace Kalmir;

/// <summary>Demonstration: C logs the player's account id; <see cref="TestMethodAsync"/> shows an awaited sum.</summary>
public sealed class TestAsync : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.A)) return;
        if (Input.GetKeyUp(KeyCode.B)) return;
        if (Input.GetKeyUp(KeyCode.C))
            Log.Error(GameEntry.Data.UserDataManager.ShareUserData.AccountId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Runs <see cref="Test1"/> and logs its result.</summary>
    public async Task TestMethodAsync()
    {
        int result = await Test1();
        Log.Info("方法结果=" + result.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>1 + 2 + ... + 99 with a one-millisecond wait before each step: 4950.</summary>
    public static async Task<int> Test1()
    {
        int sum = 0;
        for (int i = 1; i < 100; i++)
        {
            await Task.Delay(1).ConfigureAwait(false);
            sum += i;
        }
        return sum;
    }
}
