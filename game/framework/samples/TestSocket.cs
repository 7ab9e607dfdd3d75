using Engine;
using Kalmir.Proto;

namespace Kalmir;

/// <summary>
/// Demonstration: A connects the main socket to a development server, B registers the player's account, C creates a
/// role. The server is set on the component (the loopback address unless the scene gives another).
/// </summary>
public sealed class TestSocket : Behaviour
{
    public const int DevelopmentPort = 1304;
    public const string TestNickName = "TestAgent";

    /// <summary>Address of the development server.</summary>
    public string ServerAddress = "127.0.0.1";

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.A))
        {
            GameEntry.Socket.ConnectToMainSocket(ServerAddress, DevelopmentPort);
            return;
        }
        if (Input.GetKeyUp(KeyCode.B))
        {
            GameEntry.Socket.SendMainMsg(new C2GWS_RegClient { AccountId = GameEntry.Data.UserDataManager.ShareUserData.AccountId });
            return;
        }
        if (Input.GetKeyUp(KeyCode.C))
            GameEntry.Socket.SendMainMsg(new C2WS_CreateRole { JobId = 1, Sex = 1, NickName = TestNickName });
    }

    public void TestA()
    {
    }

    public void TestB()
    {
    }
}
