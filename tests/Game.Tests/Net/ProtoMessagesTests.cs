/*
 * Pins the wire bytes, header data and descriptors of four Protobuf messages passed between client
 * and servers. Encodings pairs messages with their expected hex, and one theory encodes each row,
 * compares, checks the size and parses the bytes back. Headers pairs each message with the id,
 * category and name that its frame is built from. The facts cover unknown fields, the null check
 * on NickName and the order of fields in the schema. The tests share no changing state, so their
 * order does not matter.
 */
using Google.Protobuf;
using Game.Tests.Codec;
using Kalmir;
using Kalmir.Proto;

namespace Game.Tests.Net;

public class ProtoMessagesTests
{
    /// <summary>
    /// A field at its default takes no bytes, so 0 and false encode to an empty string. A tag is
    /// the field number times 8 plus the wire type: 08 and 10 are varint fields 1 and 2, 1A is
    /// length-delimited field 3. A negative number is sign-extended to 64 bits, so -1 takes ten
    /// varint bytes; 300 is AC 02, that is 44 + 2 * 128.
    /// </summary>
    public static TheoryData<string, IMessage, string> Encodings => new()
    {
        { "reg client 0", new C2GWS_RegClient { AccountId = 0 }, "" },
        { "reg client 1", new C2GWS_RegClient { AccountId = 1 }, "0801" },
        { "reg client -1", new C2GWS_RegClient { AccountId = -1 }, "08FFFFFFFFFFFFFFFFFF01" },
        { "create role", new C2WS_CreateRole { JobId = 1, Sex = 1 }, "08011001" },
        { "create role named", new C2WS_CreateRole { JobId = 1, Sex = 1, NickName = "Ab中" }, "080110011A054162E4B8AD" },
        { "create role name only", new C2WS_CreateRole { NickName = "x" }, "1A0178" },
        { "return reg false", new GWS2C_ReturnRegClient { Result = false }, "" },
        { "return reg true", new GWS2C_ReturnRegClient { Result = true }, "0801" },
        { "return role", new WS2C_ReturnCreateRole { Result = true, RoleId = 5 }, "08011005" },
        { "return role id only", new WS2C_ReturnCreateRole { RoleId = 300 }, "10AC02" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Messages_encode_to_golden_bytes_and_parse_back(string name, IMessage message, string expected)
    {
        byte[] bytes = message.ToByteArray();
        // Passing the row's name makes a failure say which message broke.
        Assert.True(expected == Hex.Of(bytes), name);
        Assert.Equal(bytes.Length, message.CalculateSize());
        // Only IMessage is known here, so the parser has to come from the message's own
        // descriptor.
        IMessage parsed = message.Descriptor.Parser.ParseFrom(bytes);
        Assert.Equal(message, parsed);
    }

    [Fact]
    public void Parses_reply_and_keeps_unknown_fields()
    {
        // 18 07 is field 3 with varint value 7, which the reply's schema does not have.
        byte[] wire = Hex.Parse("08011005" + "1807");
        var reply = WS2C_ReturnCreateRole.Parser.ParseFrom(wire);
        Assert.True(reply.Result);
        Assert.Equal(5, reply.RoleId);
        // The unknown field is written back after the known ones, so the bytes survive a round
        // trip.
        Assert.Equal(wire, reply.ToByteArray());
        Assert.Equal(reply, reply.Clone());
        // Unknown fields take part in equality, so the same known values without field 3 compare
        // unequal.
        Assert.NotEqual(reply, WS2C_ReturnCreateRole.Parser.ParseFrom(Hex.Parse("08011005")));

        // Zero bytes are a valid message with every field at its default, not an error.
        Assert.False(GWS2C_ReturnRegClient.Parser.ParseFrom(Array.Empty<byte>()).Result);
    }

    [Fact]
    public void Nick_name_starts_empty_and_refuses_null()
    {
        var role = new C2WS_CreateRole();
        Assert.Equal("", role.NickName);
        var e = Assert.Throws<ArgumentNullException>(() => role.NickName = null!);
        // "value" is the implicit parameter of a property setter, which shows that the setter
        // itself does the check.
        Assert.Equal("value", e.ParamName);
    }

    public static TheoryData<IProto, ushort, ProtoCategory, string> Headers => new()
    {
        { new C2GWS_RegClient(), 10001, ProtoCategory.Client2GatewayServer, "C2GWS_RegClient" },
        { new GWS2C_ReturnRegClient(), 15001, ProtoCategory.GatewayServer2Client, "GWS2C_ReturnRegClient" },
        { new C2WS_CreateRole(), 20001, ProtoCategory.Client2WorldServer, "C2WS_CreateRole" },
        { new WS2C_ReturnCreateRole(), 25001, ProtoCategory.WorldServer2Client, "WS2C_ReturnCreateRole" },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void Messages_carry_their_frame_header(IProto proto, ushort id, ProtoCategory category, string name)
    {
        Assert.Equal(id, proto.ProtoId);
        Assert.Equal(category, proto.Category);
        Assert.Equal(name, proto.ProtoEnName);
        // The class name, ProtoEnName and the schema's full name have to agree, so a rename must
        // reach all three.
        Assert.Equal(name, proto.GetType().Name);
        Assert.Equal("Kalmir.Proto." + name, ((IMessage)proto).Descriptor.FullName);
    }

    [Fact]
    public void Schema_descriptors_list_fields_in_order()
    {
        Assert.Equal(new[] { "JobId", "Sex", "NickName" },
            C2WS_CreateRole.Descriptor.Fields.InFieldNumberOrder().Select(f => f.PropertyName));
        // Index 0 holds only while the message is the first one declared in its schema file.
        Assert.Same(ProtoC2WSReflection.Descriptor.MessageTypes[0], C2WS_CreateRole.Descriptor);
        Assert.Same(ProtoWS2CReflection.Descriptor.MessageTypes[0], WS2C_ReturnCreateRole.Descriptor);
        Assert.Equal(3, C2WS_CreateRole.NickNameFieldNumber);
        Assert.Equal(2, WS2C_ReturnCreateRole.RoleIdFieldNumber);
    }
}
