/*
 * Checks that ShareUserData raises a negative door key count to 0 on assignment, and that Dispose
 * sets the numbers to 0, even those where -1 is a valid value.
 */
namespace Game.Tests.World;

public class ShareUserDataTests
{
    [Fact]
    public void Door_keys_never_go_negative_and_Dispose_zeroes_every_number()
    {
        var s = new ShareUserData { DoorKeyCount = -3 };
        Assert.Equal(0, s.DoorKeyCount);
        s.DoorKeyCount = 2;
        s.AccountId = long.MaxValue;
        s.Money = 5;
        s.CurrShield = 9;
        s.PreviousTaskUnlockPropId = -1;
        s.CurrLevelIndex = -1;

        s.Dispose();

        Assert.Equal((0L, 0, 0, 0, 0, 0), (s.AccountId, s.DoorKeyCount, s.Money, s.CurrShield, s.PreviousTaskUnlockPropId, s.CurrLevelIndex));
    }
}
