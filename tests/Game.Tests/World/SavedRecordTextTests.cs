/*
 * Pins down the JSON text that SavedRecordText stores for role records, weapon records and the
 * rescued-hostage list. Writing is checked through member names, their order and their number
 * formats, and reading through round trips and damaged input. A bad role text gives null, while a
 * bad hostage list gives false and leaves the caller's list alone, so a loader can fall back
 * without catching exceptions.
 */
using System.Text.Json;
using Kalmir;

namespace Game.Tests.World;

public class SavedRecordTextTests
{
    /// <summary>
    /// EnumerateObject yields members in the order they stand in the text, so comparing this list
    /// checks the order as well as the names.
    /// </summary>
    private static List<string> Members(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
    }

    [Fact]
    public void A_role_record_writes_its_public_fields_base_first_in_declared_order_and_reads_back()
    {
        var record = new RoleInfoMainPlayer
        {
            RoldId = 100003, NickName = "Raven \"R\" ✓", MaxHP = 130, MoveSpeed = 6.1f, EquipmentId = 103, Index = 0,
            m_CurrHP = 77, AttackRange = 2.2f, AttackSpeed = 0.45f, IsDie = true, IsLock = false, JobId = 4, ConversionPrice = 0,
        };
        // The weapon object is set only to show that it is not stored: its name is missing from
        // the member list below, and it reads back as null while EquipmentId survives.
        record.EquipmentInfo = new MainPlayerEquipmentInfo { Id = 103 };

        string text = SavedRecordText.WriteRoleRecord(record);

        Assert.Equal(
            ["RoldId", "NickName", "MaxHP", "MoveSpeed", "EquipmentId", "Index", "m_CurrHP", "AttackRange", "AttackSpeed", "IsDie", "IsLock", "JobId", "ConversionPrice"],
            Members(text));
        Assert.Contains("\"MaxHP\":130", text); // integers stay plain JSON integers
        var back = SavedRecordText.ReadRoleRecord(text)!;
        Assert.Equal((100003, "Raven \"R\" ✓", 130, 6.1f, 103, 77), (back.RoldId, back.NickName, back.MaxHP, back.MoveSpeed, back.EquipmentId, back.m_CurrHP));
        Assert.Equal((2.2f, 0.45f, true, false, 4), (back.AttackRange, back.AttackSpeed, back.IsDie, back.IsLock, back.JobId));
        Assert.Null(back.EquipmentInfo);
    }

    [Fact]
    public void A_weapon_record_writes_its_fields_base_first_with_enumerations_as_integers()
    {
        var info = new MainPlayerEquipmentInfo
        {
            Id = 12, Name = "Sniper", PrefabId = 103012, Attack = 90, AmmunitionId = 1104, AmmunitionNumber = 1, LaunchAngle = 0,
            Blow = 0.5f, EquipType = MyCommonEnum.EquipType.Gun, AudioId = 110, BulletTime = 0.1f, AttackRange = 18f,
            EjectionAngle = 3, AttackSpeed = 1.3f, RoleActionType = MyCommonEnum.RoleActionType.MP7,
            EquipmentType = MyCommonEnum.EquipmentType.Max, BallisticWidth = 0.25f,
        };

        string text = SavedRecordText.WriteEquipmentRecord(info);

        Assert.Equal(
            ["Id", "Name", "PrefabId", "Attack", "AmmunitionId", "AmmunitionNumber", "LaunchAngle", "Blow", "EquipType", "AudioId", "BulletTime",
             "AttackRange", "EjectionAngle", "AttackSpeed", "RoleActionType", "EquipmentType", "BallisticWidth"],
            Members(text));
        // GetInt32 throws on a JSON string, so these lines also fail if an enumeration is written
        // by name.
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(2, doc.RootElement.GetProperty("EquipType").GetInt32());
        Assert.Equal(2, doc.RootElement.GetProperty("RoleActionType").GetInt32());
        Assert.Equal(0.25f, doc.RootElement.GetProperty("BallisticWidth").GetSingle());
    }

    /// <summary>
    /// The first two texts do not parse. The others are valid JSON with a root of the wrong kind,
    /// which must also give null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("42")]
    [InlineData("null")]
    public void Text_that_is_not_a_JSON_object_reads_as_no_record(string text) => Assert.Null(SavedRecordText.ReadRoleRecord(text));

    [Fact]
    public void Non_finite_floats_are_written_as_0()
    {
        // JSON has no literal for NaN or infinity, so the writer has to replace them for the text
        // to stay readable.
        var record = new RoleInfoMainPlayer { MoveSpeed = float.NaN, AttackRange = float.PositiveInfinity };
        var back = SavedRecordText.ReadRoleRecord(SavedRecordText.WriteRoleRecord(record))!;
        Assert.Equal((0f, 0f), (back.MoveSpeed, back.AttackRange));
    }

    [Fact]
    public void The_rescued_hostage_list_is_a_JSON_array_of_its_kinds_in_order()
    {
        var kinds = new List<MyCommonEnum.EnemyType> { (MyCommonEnum.EnemyType)1101, (MyCommonEnum.EnemyType)1102 };
        string text = SavedRecordText.WriteHostageList(kinds);
        Assert.Equal("[1101,1102]", text);
        Assert.Equal("[]", SavedRecordText.WriteHostageList([]));

        // The list starts with a 5 that must be gone afterwards, because a successful read
        // replaces the content and does not append to it.
        var into = new List<MyCommonEnum.EnemyType> { (MyCommonEnum.EnemyType)5 };
        Assert.True(SavedRecordText.TryReadHostageList(text, into));
        Assert.Equal(kinds, into);
    }

    /// <summary>
    /// In "[1101,\"x\"]" the first element is good, so the reader may change the list only once the
    /// whole array has passed. 1.5 is no integer, and 99999999999 does not fit in 32 bits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1101,")]
    [InlineData("{\"a\":1}")]
    [InlineData("[1101,\"x\"]")]
    [InlineData("[1.5]")]
    [InlineData("[99999999999]")]
    public void A_malformed_hostage_list_leaves_the_list_untouched(string text)
    {
        var into = new List<MyCommonEnum.EnemyType> { (MyCommonEnum.EnemyType)1101 };
        Assert.False(SavedRecordText.TryReadHostageList(text, into));
        Assert.Equal([(MyCommonEnum.EnemyType)1101], into);
    }
}
