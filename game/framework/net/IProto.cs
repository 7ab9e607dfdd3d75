namespace Kalmir;

/// <summary>A socket message: what the transport writes into the frame header.</summary>
public interface IProto
{
    ushort ProtoId { get; }

    /// <summary>The message's class name.</summary>
    string ProtoEnName { get; }

    ProtoCategory Category { get; }
}

/// <summary>Direction of traffic of a message; written into the frame as one byte.</summary>
public enum ProtoCategory : byte
{
    Client2GatewayServer = 0,
    GatewayServer2Client = 1,
    Client2WorldServer = 2,
    WorldServer2Client = 3,
    Client2GameServer = 4,
    GameServer2Client = 5,
    GameServer2WorldServer = 6,
    WorldServer2GameServer = 7,
    GatewayServer2WorldServer = 8,
    WorldServer2GatewayServer = 9,
    GatewayServer2GameServer = 10,
    GameServer2GatewayServer = 11,
}

/// <summary>Message ids of the whole server family, in blocks by direction.</summary>
public static class ProtoIdDefine
{
    public const ushort Proto_C2GWS_RegClient = 10001;
    public const ushort Proto_GWS2C_ReturnRegClient = 15001;
    public const ushort Proto_C2WS_CreateRole = 20001;
    public const ushort Proto_WS2C_ReturnCreateRole = 25001;
    public const ushort Proto_GS2WS_RegGameServer = 40001;
    public const ushort Proto_GWS2WS_RegGatewayServer = 50001;
    public const ushort Proto_GWS2WS_RegGameServerSuccess = 50002;
    public const ushort Proto_WS2GWS_ToRegGameServer = 55001;
    public const ushort Proto_GWS2GS_RegGatewayServer = 60001;
}
