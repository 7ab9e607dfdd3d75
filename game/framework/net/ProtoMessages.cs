/*
 * Supplies the id and category that SocketTcpRoutine.SendMsg writes ahead of the serialized body,
 * so a message object can be queued without naming either.
 */
namespace Kalmir.Proto;

// The message classes come from the schema files in proto/; these halves give them their frame header.

public sealed partial class C2GWS_RegClient : IProto
{
    public ushort ProtoId => ProtoIdDefine.Proto_C2GWS_RegClient;
    /// <summary>
    /// Never sent: SendMsg only puts it in the error text when it refuses a message.
    /// </summary>
    public string ProtoEnName => "C2GWS_RegClient";
    public ProtoCategory Category => ProtoCategory.Client2GatewayServer;
}

public sealed partial class GWS2C_ReturnRegClient : IProto
{
    /// <summary>
    /// Received frames are dispatched by the id in their bytes, so this must equal the key
    /// SocketProtoListener registers.
    /// </summary>
    public ushort ProtoId => ProtoIdDefine.Proto_GWS2C_ReturnRegClient;
    public string ProtoEnName => "GWS2C_ReturnRegClient";
    public ProtoCategory Category => ProtoCategory.GatewayServer2Client;
}

public sealed partial class C2WS_CreateRole : IProto
{
    public ushort ProtoId => ProtoIdDefine.Proto_C2WS_CreateRole;
    public string ProtoEnName => "C2WS_CreateRole";
    public ProtoCategory Category => ProtoCategory.Client2WorldServer;
}

public sealed partial class WS2C_ReturnCreateRole : IProto
{
    public ushort ProtoId => ProtoIdDefine.Proto_WS2C_ReturnCreateRole;
    public string ProtoEnName => "WS2C_ReturnCreateRole";
    /// <summary>
    /// Goes out as byte 3; on receipt DecodeAndDispatch skips the category unread.
    /// </summary>
    public ProtoCategory Category => ProtoCategory.WorldServer2Client;
}
