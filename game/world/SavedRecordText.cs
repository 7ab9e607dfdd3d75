using System.Buffers;
using System.Text;
using System.Text.Json;
using Kalmir;

/// <summary>
/// The JSON texts of the saved progress: a job's record, its weapon record and the rescued-hostage list.
/// Integers are plain JSON integers, floats the shortest text that reads back to the same value.
/// Reading is lenient per member: a missing member, or one of the wrong kind, leaves the field at 0, false or empty.
/// </summary>
public static class SavedRecordText
{
    /// <summary>The record's members, those of the base record first: the private shield and the weapon record are not written.</summary>
    public static string WriteRoleRecord(RoleInfoMainPlayer record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return Write(record, static (w, r) =>
        {
            w.WriteNumber("RoldId", r.RoldId);
            w.WriteString("NickName", r.NickName ?? "");
            w.WriteNumber("MaxHP", r.MaxHP);
            WriteFloat(w, "MoveSpeed", r.MoveSpeed);
            w.WriteNumber("EquipmentId", r.EquipmentId);
            w.WriteNumber("Index", r.Index);
            w.WriteNumber("m_CurrHP", r.m_CurrHP);
            WriteFloat(w, "AttackRange", r.AttackRange);
            WriteFloat(w, "AttackSpeed", r.AttackSpeed);
            w.WriteBoolean("IsDie", r.IsDie);
            w.WriteBoolean("IsLock", r.IsLock);
            w.WriteNumber("JobId", r.JobId);
            w.WriteNumber("ConversionPrice", r.ConversionPrice);
        });
    }

    public static string WriteEquipmentRecord(MainPlayerEquipmentInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return Write(info, static (w, e) =>
        {
            w.WriteNumber("Id", e.Id);
            w.WriteString("Name", e.Name ?? "");
            w.WriteNumber("PrefabId", e.PrefabId);
            w.WriteNumber("Attack", e.Attack);
            w.WriteNumber("AmmunitionId", e.AmmunitionId);
            w.WriteNumber("AmmunitionNumber", e.AmmunitionNumber);
            w.WriteNumber("LaunchAngle", e.LaunchAngle);
            WriteFloat(w, "Blow", e.Blow);
            w.WriteNumber("EquipType", (int)e.EquipType);
            w.WriteNumber("AudioId", e.AudioId);
            WriteFloat(w, "BulletTime", e.BulletTime);
            WriteFloat(w, "AttackRange", e.AttackRange);
            w.WriteNumber("EjectionAngle", e.EjectionAngle);
            WriteFloat(w, "AttackSpeed", e.AttackSpeed);
            w.WriteNumber("RoleActionType", (int)e.RoleActionType);
            w.WriteNumber("EquipmentType", (int)e.EquipmentType);
            WriteFloat(w, "BallisticWidth", e.BallisticWidth);
        });
    }

    /// <summary>
    /// A new record holding the members present in <paramref name="text"/>; null when the text is not a JSON object.
    /// The record's fields are set directly, so reading changes no shared HP or shield.
    /// </summary>
    public static RoleInfoMainPlayer? ReadRoleRecord(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var r = new RoleInfoMainPlayer();
            ReadInt(root, "RoldId", ref r.RoldId);
            ReadString(root, "NickName", ref r.NickName);
            ReadInt(root, "MaxHP", ref r.MaxHP);
            ReadFloat(root, "MoveSpeed", ref r.MoveSpeed);
            ReadInt(root, "EquipmentId", ref r.EquipmentId);
            ReadInt(root, "Index", ref r.Index);
            ReadInt(root, "m_CurrHP", ref r.m_CurrHP);
            ReadFloat(root, "AttackRange", ref r.AttackRange);
            ReadFloat(root, "AttackSpeed", ref r.AttackSpeed);
            ReadBool(root, "IsDie", ref r.IsDie);
            ReadBool(root, "IsLock", ref r.IsLock);
            ReadInt(root, "JobId", ref r.JobId);
            ReadInt(root, "ConversionPrice", ref r.ConversionPrice);
            return r;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The hostage kinds as a JSON array of integers, in list order.</summary>
    public static string WriteHostageList(IReadOnlyList<MyCommonEnum.EnemyType> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return Write(list, static (w, l) =>
        {
            for (int i = 0; i < l.Count; i++) w.WriteNumberValue((int)l[i]);
        }, array: true);
    }

    /// <summary>
    /// Replaces the contents of <paramref name="into"/> with the kinds of a hostage-list text; false, and the list
    /// untouched, when the text is not a JSON array of 32-bit integers.
    /// </summary>
    public static bool TryReadHostageList(string? text, List<MyCommonEnum.EnemyType> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array) return false;
            foreach (var item in root.EnumerateArray())
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out _)) return false;
            into.Clear();
            foreach (var item in root.EnumerateArray()) into.Add((MyCommonEnum.EnemyType)item.GetInt32());
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Write<T>(T value, Action<Utf8JsonWriter, T> members, bool array = false)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            if (array) w.WriteStartArray();
            else w.WriteStartObject();
            members(w, value);
            if (array) w.WriteEndArray();
            else w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // JSON has no number for NaN or the infinities; such a value is written as 0.
    private static void WriteFloat(Utf8JsonWriter w, string name, float value) => w.WriteNumber(name, float.IsFinite(value) ? value : 0f);

    private static void ReadInt(JsonElement root, string name, ref int field)
    {
        if (root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) field = i;
    }

    private static void ReadFloat(JsonElement root, string name, ref float field)
    {
        if (root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)) field = f;
    }

    private static void ReadBool(JsonElement root, string name, ref bool field)
    {
        if (root.TryGetProperty(name, out var v) && (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False)) field = v.GetBoolean();
    }

    private static void ReadString(JsonElement root, string name, ref string field)
    {
        if (root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String) field = v.GetString() ?? "";
    }
}
