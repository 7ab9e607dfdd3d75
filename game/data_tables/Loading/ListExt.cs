/*
 * Gives game code access to its data tables through one static class of extension methods per
 * table. LoadData hands the class's Entry to DataTableLoader; Entry carries a callback that wraps
 * the loaded bytes as a FlatBuffers root and calls Init, which passes the root and s_File to
 * DataTableLoader.File. s_File moves the rows into static state: a TableStore keyed by Id, or a
 * string dictionary for localisation. Lookups read that state and ignore the list object they are
 * called on, so they are of use once filing has finished. Scene details and role animations add a
 * filtered lookup that reuses one result list.
 */
using Google.FlatBuffers;

namespace Kalmir.DataTable;

/// <summary>
/// Loader of the localisation table: a map from key to text of the current language. Requested as
/// "Localization/" followed by the language name and reported as DTSys_Localization.
/// </summary>
public static class Sys_LocalizationListExt
{
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Menu" and "menu" are two entries. A null
    /// value marks a row that has a key but no text, so a null from GetValue can mean either that
    /// or an absent key. The strings are decoded when the rows are filed, so the dictionary does
    /// not hold on to the table's byte buffer. The lookup passes its key straight to TryGetValue,
    /// which throws on a null key.
    /// </summary>
    private static readonly Dictionary<string, string?> m_Dic = new(StringComparer.Ordinal);

    /// <summary>
    /// Name and version are literals here, where the other tables take theirs from DataTableDefine.
    /// The 2 sits in the version position. The clear callback is a lambda that reads m_Dic when it
    /// runs, while the other entries bind Store.Clear at once.
    /// </summary>
    internal static readonly TableLoadEntry Entry = new("DTSys_Localization", "DTSys_Localization", 2, "DTSys_Localization",
        bb => DTSys_LocalizationList.GetRootAsDTSys_LocalizationList(bb).Init(), () => m_Dic.Clear());

    /// <summary>Starts the load of the current language's table (main thread).</summary>
    public static void LoadData(this DTSys_LocalizationList list) => DataTableLoader.LoadData(Entry);

    /// <summary>Files the parsed table's texts on a thread-pool worker.</summary>
    public static void Init(this DTSys_LocalizationList root) => DataTableLoader.File(Entry, root, s_File);

    /// <summary>The text filed under <paramref name="key"/>, or null when the key is absent.</summary>
    public static string? GetValue(this DTSys_LocalizationList list, string key) =>
        m_Dic.TryGetValue(key, out var value) ? value : null;

    /// <summary>
    /// Adds to m_Dic without emptying it first. Filing a second language without the clear callback
    /// in between would leave behind the old texts whose keys the new table lacks.
    /// </summary>
    private static readonly Action<DTSys_LocalizationList> s_File = root =>
    {
        // FlatBuffers reports length 0 when the row vector is absent, so such a table files
        // nothing and raises no error.
        int n = root.DTSysLocalizationsLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTSysLocalizations(j);
            if (!row.HasValue) continue;
            // Key is an optional string in the buffer and reads as null when left out. A
            // dictionary cannot take a null key, so filing stops here with the row index in the
            // message. Rows before it are already in m_Dic: if row 5 has no Key, the texts of rows
            // 0 to 4 stay filed.
            string key = row.Value.Key ?? throw new InvalidDataException($"row {j} has no Key");
            // Assigning through the indexer lets a repeated key overwrite instead of throwing.
            // With rows ("ok", "Yes") and then ("ok", "Fine"), GetValue("ok") gives "Fine".
            m_Dic[key] = row.Value.Value;
        }
    };
}

/// <summary>
/// Audio rows, looked up by their Id field. The list parameter of LoadData and of the lookups is
/// never read; its type alone selects this class among the extension classes, so a default
/// DTSys_AudioList works as well as a loaded one.
/// </summary>
public static class DTSys_AudioListExt
{
    /// <summary>
    /// Must stay above Entry. Static field initialisers run from top to bottom, and Entry's
    /// initialiser binds Store.Clear to the instance held here at that moment. With the two
    /// swapped, Store would still be null and the type would fail to initialise.
    /// </summary>
    internal static readonly TableStore<DTSys_Audio> Store = new();

    /// <summary>
    /// The lambda does its work later than this initialiser, when there are bytes to wrap.
    /// GetRootAsDTSys_AudioList sets up an accessor over the buffer without walking the rows, and
    /// Init resolves by the root's type to the extension method below, which brings control back
    /// into this class.
    /// </summary>
    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTSys_AudioName, DataTableDefine.DTSys_AudioName, DataTableDefine.DTSys_AudioVersion, "DTSys_Audio",
        bb => DTSys_AudioList.GetRootAsDTSys_AudioList(bb).Init(), Store.Clear);

    public static void LoadData(this DTSys_AudioList list) => DataTableLoader.LoadData(Entry);
    /// <summary>
    /// s_File is declared below Entry, yet that is harmless: it is read when Init is called, after
    /// the static fields have been set. Store has no such freedom.
    /// </summary>
    public static void Init(this DTSys_AudioList root) => DataTableLoader.File(Entry, root, s_File);
    /// <summary>
    /// The nullable return type lets a caller test whether the id was found. Use this form when an
    /// id comes from other data and may have no row.
    /// </summary>
    public static DTSys_Audio? GetEntity(this DTSys_AudioList list, int id) => Store.Get(id);
    /// <summary>
    /// The return type is a plain struct, so a missing row cannot show up as null here. It suits
    /// ids that are known to be in the table.
    /// </summary>
    public static DTSys_Audio GetEntityValue(this DTSys_AudioList list, int id) => Store.GetValue(id);
    /// <summary>
    /// No copy is made at this point, although List is a mutable type. Treat the result as
    /// read-only, and copy it before sorting or filtering in place.
    /// </summary>
    public static List<DTSys_Audio> GetList(this DTSys_AudioList list) => Store.List;

    /// <summary>
    /// The loop index is a position in the buffer and has no bearing on the lookup key. A row at
    /// index 0 whose Id is 101 is found with GetEntity(101), not GetEntity(0).
    /// </summary>
    private static readonly Action<DTSys_AudioList> s_File = root =>
    {
        int n = root.DTSysAudiosLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTSysAudios(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Code rows, looked up by their Id field.
/// </summary>
public static class DTSys_CodeListExt
{
    /// <summary>
    /// The stored values are FlatBuffers accessors, each made of a position and a reference to the
    /// table's byte buffer, not copies of the fields. The store therefore keeps that buffer alive,
    /// and its bytes must stay unchanged for as long as a row may be read.
    /// </summary>
    internal static readonly TableStore<DTSys_Code> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTSys_CodeName, DataTableDefine.DTSys_CodeName, DataTableDefine.DTSys_CodeVersion, "DTSys_Code",
        bb => DTSys_CodeList.GetRootAsDTSys_CodeList(bb).Init(), Store.Clear);

    public static void LoadData(this DTSys_CodeList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTSys_CodeList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTSys_Code? GetEntity(this DTSys_CodeList list, int id) => Store.Get(id);
    public static DTSys_Code GetEntityValue(this DTSys_CodeList list, int id) => Store.GetValue(id);
    public static List<DTSys_Code> GetList(this DTSys_CodeList list) => Store.List;

    private static readonly Action<DTSys_CodeList> s_File = root =>
    {
        // Read once before the loop because the property looks the vector up in the buffer on each
        // access. An absent vector gives 0, so the loop is skipped.
        int n = root.DTSysCodesLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTSysCodes(j);
            // The accessor returns a nullable struct, which has to be unwrapped before Id can be
            // read. A null row is passed over without an error, while the localisation table
            // throws for a row that lacks its key.
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Effect rows, looked up by their Id field. Where a row has a string field, FlatBuffers decodes it
/// from the bytes on each read, so code that needs the same text every frame does better to keep
/// the string than to read it again from the row.
/// </summary>
public static class DTSys_EffectListExt
{
    internal static readonly TableStore<DTSys_Effect> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTSys_EffectName, DataTableDefine.DTSys_EffectName, DataTableDefine.DTSys_EffectVersion, "DTSys_Effect",
        bb => DTSys_EffectList.GetRootAsDTSys_EffectList(bb).Init(), Store.Clear);

    public static void LoadData(this DTSys_EffectList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTSys_EffectList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTSys_Effect? GetEntity(this DTSys_EffectList list, int id) => Store.Get(id);
    public static DTSys_Effect GetEntityValue(this DTSys_EffectList list, int id) => Store.GetValue(id);
    public static List<DTSys_Effect> GetList(this DTSys_EffectList list) => Store.List;

    /// <summary>
    /// Adds rows and never clears. Two runs over a table of 3 rows make 6 Add calls on the same
    /// store unless Store.Clear, handed to Entry above, has run in between.
    /// </summary>
    private static readonly Action<DTSys_EffectList> s_File = root =>
    {
        int n = root.DTSysEffectsLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTSysEffects(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Prefab rows, looked up by their Id field.
/// </summary>
public static class DTSys_PrefabListExt
{
    internal static readonly TableStore<DTSys_Prefab> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTSys_PrefabName, DataTableDefine.DTSys_PrefabName, DataTableDefine.DTSys_PrefabVersion, "DTSys_Prefab",
        bb => DTSys_PrefabList.GetRootAsDTSys_PrefabList(bb).Init(), Store.Clear);

    public static void LoadData(this DTSys_PrefabList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTSys_PrefabList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTSys_Prefab? GetEntity(this DTSys_PrefabList list, int id) => Store.Get(id);
    public static DTSys_Prefab GetEntityValue(this DTSys_PrefabList list, int id) => Store.GetValue(id);
    public static List<DTSys_Prefab> GetList(this DTSys_PrefabList list) => Store.List;

    private static readonly Action<DTSys_PrefabList> s_File = root =>
    {
        int n = root.DTSysPrefabsLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTSysPrefabs(j);
            // FlatBuffers does not store a scalar that equals its schema default, and reading it
            // back gives that default. A row exported without an Id is therefore not skipped here:
            // HasValue is still true, and the row is added under the default id.
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Scene rows, looked up by their Id field. The rows that hold a scene's sections are in the
/// separate DTSys_SceneDetail table, which has its own load; loading this one does not bring them
/// in.
/// </summary>
public static class DTSys_SceneListExt
{
    internal static readonly TableStore<DTSys_Scene> Store = new();

    /// <summary>
    /// When this class is taken as the pattern for another table, check these constants by hand. A
    /// wrong list or row type fails to compile, but the name or version constant of a different
    /// table would be accepted by the compiler and would give the loader the wrong values.
    /// </summary>
    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTSys_SceneName, DataTableDefine.DTSys_SceneName, DataTableDefine.DTSys_SceneVersion, "DTSys_Scene",
        bb => DTSys_SceneList.GetRootAsDTSys_SceneList(bb).Init(), Store.Clear);

    public static void LoadData(this DTSys_SceneList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTSys_SceneList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTSys_Scene? GetEntity(this DTSys_SceneList list, int id) => Store.Get(id);
    public static DTSys_Scene GetEntityValue(this DTSys_SceneList list, int id) => Store.GetValue(id);
    public static List<DTSys_Scene> GetList(this DTSys_SceneList list) => Store.List;

    private static readonly Action<DTSys_SceneList> s_File = root =>
    {
        int n = root.DTSysScenesLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTSysScenes(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Section rows of scenes, with two ways in: GetEntity takes the section row's own Id, while
/// GetListBySceneId matches on SceneId and SceneGrade. A scene id passed to GetEntity would be
/// looked up as a section id.
/// </summary>
public static class DTSys_SceneDetailListExt
{
    internal static readonly TableStore<DTSys_SceneDetail> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTSys_SceneDetailName, DataTableDefine.DTSys_SceneDetailName, DataTableDefine.DTSys_SceneDetailVersion, "DTSys_SceneDetail",
        bb => DTSys_SceneDetailList.GetRootAsDTSys_SceneDetailList(bb).Init(), Store.Clear);

    public static void LoadData(this DTSys_SceneDetailList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTSys_SceneDetailList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTSys_SceneDetail? GetEntity(this DTSys_SceneDetailList list, int id) => Store.Get(id);
    public static DTSys_SceneDetail GetEntityValue(this DTSys_SceneDetailList list, int id) => Store.GetValue(id);
    public static List<DTSys_SceneDetail> GetList(this DTSys_SceneDetailList list) => Store.List;

    /// <summary>
    /// Reused by GetListBySceneId so that repeated calls do not allocate a new list. Being static,
    /// it is shared by all callers, and nothing guards it, so the calls must not overlap on
    /// different threads.
    /// </summary>
    private static readonly List<DTSys_SceneDetail> ret = new();

    /// <summary>
    /// The sections of scene <paramref name="sceneId"/> of grade <paramref name="sceneGrade"/>, in file order. The same
    /// list object is returned by every call and stays valid only until the next call.
    /// </summary>
    public static List<DTSys_SceneDetail> GetListBySceneId(this DTSys_SceneDetailList list, int sceneId, int sceneGrade)
    {
        // Empties the list that the previous caller may still hold. A foreach over an earlier
        // result that calls this method again in its body throws on its next step, because the
        // list changed during enumeration. Copy the result first if calls have to be nested.
        ret.Clear();
        // A linear scan over the whole table, with no index by scene. For (SceneId, SceneGrade)
        // rows (1,1), (1,2), (2,1), (1,1), a call with 1 and 1 returns the first and the fourth.
        // Both fields must match, so no grade acts as a wildcard.
        var all = Store.List;
        int n = all.Count;
        for (int i = 0; i < n; i++)
            if (all[i].SceneId == sceneId && all[i].SceneGrade == sceneGrade) ret.Add(all[i]);
        // With no match the result is an empty list, not null, so callers can loop over it without
        // a check.
        return ret;
    }

    /// <summary>
    /// Rows are filed under Id alone. SceneId and SceneGrade are not examined here, so a later
    /// change to the grouping affects GetListBySceneId and not the filing.
    /// </summary>
    private static readonly Action<DTSys_SceneDetailList> s_File = root =>
    {
        int n = root.DTSysSceneDetailsLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTSysSceneDetails(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Story sound rows, looked up by their Id field. This table has its own store and load, apart from
/// DTSys_Audio, so an id from one means nothing in the other.
/// </summary>
public static class DTSys_StorySoundListExt
{
    internal static readonly TableStore<DTSys_StorySound> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTSys_StorySoundName, DataTableDefine.DTSys_StorySoundName, DataTableDefine.DTSys_StorySoundVersion, "DTSys_StorySound",
        bb => DTSys_StorySoundList.GetRootAsDTSys_StorySoundList(bb).Init(), Store.Clear);

    public static void LoadData(this DTSys_StorySoundList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTSys_StorySoundList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTSys_StorySound? GetEntity(this DTSys_StorySoundList list, int id) => Store.Get(id);
    public static DTSys_StorySound GetEntityValue(this DTSys_StorySoundList list, int id) => Store.GetValue(id);
    public static List<DTSys_StorySound> GetList(this DTSys_StorySoundList list) => Store.List;

    /// <summary>
    /// There is no try block around the loop. If reading or adding a row throws, the rows after it
    /// are not filed and those before it remain in Store, so a failed load can leave the table
    /// partly filled.
    /// </summary>
    private static readonly Action<DTSys_StorySoundList> s_File = root =>
    {
        int n = root.DTSysStorySoundsLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTSysStorySounds(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// UI form rows, looked up by their Id field.
/// </summary>
public static class DTSys_UIFormListExt
{
    internal static readonly TableStore<DTSys_UIForm> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTSys_UIFormName, DataTableDefine.DTSys_UIFormName, DataTableDefine.DTSys_UIFormVersion, "DTSys_UIForm",
        bb => DTSys_UIFormList.GetRootAsDTSys_UIFormList(bb).Init(), Store.Clear);

    public static void LoadData(this DTSys_UIFormList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTSys_UIFormList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTSys_UIForm? GetEntity(this DTSys_UIFormList list, int id) => Store.Get(id);
    public static DTSys_UIForm GetEntityValue(this DTSys_UIFormList list, int id) => Store.GetValue(id);
    public static List<DTSys_UIForm> GetList(this DTSys_UIFormList list) => Store.List;

    private static readonly Action<DTSys_UIFormList> s_File = root =>
    {
        // The generated accessors drop the underscore of the table name and add an s: DTSys_UIForm
        // becomes DTSysUIForms and DTSysUIFormsLength. The type names keep the underscore.
        int n = root.DTSysUIFormsLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTSysUIForms(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Chapter rows, looked up by their Id field.
/// </summary>
public static class DTChapterListExt
{
    /// <summary>
    /// A separate TableStore instance per table keeps the id ranges apart. A chapter with Id 1 and
    /// a job with Id 1 live in different stores and do not clash, so an id has meaning only
    /// together with its table.
    /// </summary>
    internal static readonly TableStore<DTChapter> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTChapterName, DataTableDefine.DTChapterName, DataTableDefine.DTChapterVersion, "DTChapter",
        bb => DTChapterList.GetRootAsDTChapterList(bb).Init(), Store.Clear);

    public static void LoadData(this DTChapterList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTChapterList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTChapter? GetEntity(this DTChapterList list, int id) => Store.Get(id);
    public static DTChapter GetEntityValue(this DTChapterList list, int id) => Store.GetValue(id);
    public static List<DTChapter> GetList(this DTChapterList list) => Store.List;

    private static readonly Action<DTChapterList> s_File = root =>
    {
        int n = root.DTChaptersLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTChapters(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Job rows, looked up by their Id field.
/// </summary>
public static class DTJobListExt
{
    internal static readonly TableStore<DTJob> Store = new();

    /// <summary>
    /// Init returns nothing, so the callback gives no result to its caller. The outcome of a load
    /// is seen through what s_File puts into Store, and through whatever DataTableLoader does with
    /// Entry.
    /// </summary>
    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTJobName, DataTableDefine.DTJobName, DataTableDefine.DTJobVersion, "DTJob",
        bb => DTJobList.GetRootAsDTJobList(bb).Init(), Store.Clear);

    public static void LoadData(this DTJobList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTJobList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTJob? GetEntity(this DTJobList list, int id) => Store.Get(id);
    public static DTJob GetEntityValue(this DTJobList list, int id) => Store.GetValue(id);
    public static List<DTJob> GetList(this DTJobList list) => Store.List;

    private static readonly Action<DTJobList> s_File = root =>
    {
        int n = root.DTJobsLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTJobs(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Role rows, looked up by their Id field. No link to the role animation tables is made here; code
/// that needs both has to query both, and both loads must have finished.
/// </summary>
public static class DTRoleListExt
{
    internal static readonly TableStore<DTRole> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTRoleName, DataTableDefine.DTRoleName, DataTableDefine.DTRoleVersion, "DTRole",
        bb => DTRoleList.GetRootAsDTRoleList(bb).Init(), Store.Clear);

    public static void LoadData(this DTRoleList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTRoleList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTRole? GetEntity(this DTRoleList list, int id) => Store.Get(id);
    public static DTRole GetEntityValue(this DTRoleList list, int id) => Store.GetValue(id);
    public static List<DTRole> GetList(this DTRoleList list) => Store.List;

    /// <summary>
    /// The lambda captures no local state: its input is root and its output goes to the static
    /// Store. That is why one delegate can be kept in a field and passed again on each call of
    /// Init.
    /// </summary>
    private static readonly Action<DTRoleList> s_File = root =>
    {
        int n = root.DTRolesLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTRoles(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Role animation rows, found one at a time by Id or as a set by GroupId. Id is the store's key,
/// while several rows may share one GroupId.
/// </summary>
public static class DTRoleAnimationListExt
{
    internal static readonly TableStore<DTRoleAnimation> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTRoleAnimationName, DataTableDefine.DTRoleAnimationName, DataTableDefine.DTRoleAnimationVersion, "DTRoleAnimation",
        bb => DTRoleAnimationList.GetRootAsDTRoleAnimationList(bb).Init(), Store.Clear);

    public static void LoadData(this DTRoleAnimationList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTRoleAnimationList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTRoleAnimation? GetEntity(this DTRoleAnimationList list, int id) => Store.Get(id);
    public static DTRoleAnimation GetEntityValue(this DTRoleAnimationList list, int id) => Store.GetValue(id);
    public static List<DTRoleAnimation> GetList(this DTRoleAnimationList list) => Store.List;

    /// <summary>
    /// The single result list of GetListByGroupId, shared by its callers and not guarded against
    /// use from two threads. It is separate from the list of the same name in the scene detail
    /// class, so calls to the two methods do not disturb each other.
    /// </summary>
    private static readonly List<DTRoleAnimation> ret = new();

    /// <summary>
    /// The rows whose GroupId equals <paramref name="groupId"/>, in file order. The same list object is returned by
    /// every call and stays valid only until the next call.
    /// </summary>
    public static List<DTRoleAnimation> GetListByGroupId(this DTRoleAnimationList list, int groupId)
    {
        // Clearing keeps the list's capacity, so once it has grown to the largest group asked for,
        // further calls add without allocating. It also wipes the result of the previous call,
        // even when this call finds nothing.
        ret.Clear();
        // Walks the whole table on each call. With GroupId values 7, 8, 7 in file order, a call
        // with 7 returns the rows at positions 0 and 2, in that order. In code that runs often,
        // keep a copy of the group instead of asking again.
        var all = Store.List;
        int n = all.Count;
        for (int i = 0; i < n; i++)
            if (all[i].GroupId == groupId) ret.Add(all[i]);
        // Hands out the shared list itself. To hold two groups at once, copy the first before
        // asking for the second; otherwise both variables refer to one list that contains the
        // second group.
        return ret;
    }

    private static readonly Action<DTRoleAnimationList> s_File = root =>
    {
        int n = root.DTRoleAnimationsLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTRoleAnimations(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Role animation category rows, looked up by their Id field. Unlike DTRoleAnimation there is no
/// grouped lookup; a caller that wants a subset filters GetList into a list of its own.
/// </summary>
public static class DTRoleAnimCategoryListExt
{
    internal static readonly TableStore<DTRoleAnimCategory> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTRoleAnimCategoryName, DataTableDefine.DTRoleAnimCategoryName, DataTableDefine.DTRoleAnimCategoryVersion, "DTRoleAnimCategory",
        bb => DTRoleAnimCategoryList.GetRootAsDTRoleAnimCategoryList(bb).Init(), Store.Clear);

    public static void LoadData(this DTRoleAnimCategoryList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTRoleAnimCategoryList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTRoleAnimCategory? GetEntity(this DTRoleAnimCategoryList list, int id) => Store.Get(id);
    public static DTRoleAnimCategory GetEntityValue(this DTRoleAnimCategoryList list, int id) => Store.GetValue(id);
    public static List<DTRoleAnimCategory> GetList(this DTRoleAnimCategoryList list) => Store.List;

    private static readonly Action<DTRoleAnimCategoryList> s_File = root =>
    {
        // The accessor name is the table name with a bare s added, hence Categorys. The spelling
        // has to match the generated type, so it cannot be corrected here alone.
        int n = root.DTRoleAnimCategorysLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTRoleAnimCategorys(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Task rows, looked up by their Id field. DTTask is a table row and has nothing to do with the
/// .NET Task type.
/// </summary>
public static class DTTaskListExt
{
    internal static readonly TableStore<DTTask> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTTaskName, DataTableDefine.DTTaskName, DataTableDefine.DTTaskVersion, "DTTask",
        bb => DTTaskList.GetRootAsDTTaskList(bb).Init(), Store.Clear);

    /// <summary>
    /// Returns nothing that could be awaited, and the rows are filed later on a worker. A GetEntity
    /// placed directly after this call can run before its row is there, so the lookup has to wait
    /// for the loader's report.
    /// </summary>
    public static void LoadData(this DTTaskList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTTaskList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTTask? GetEntity(this DTTaskList list, int id) => Store.Get(id);
    public static DTTask GetEntityValue(this DTTaskList list, int id) => Store.GetValue(id);
    public static List<DTTask> GetList(this DTTaskList list) => Store.List;

    private static readonly Action<DTTaskList> s_File = root =>
    {
        int n = root.DTTasksLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTTasks(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Level rows, looked up by their Id field.
/// </summary>
public static class DTLevelListExt
{
    internal static readonly TableStore<DTLevel> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTLevelName, DataTableDefine.DTLevelName, DataTableDefine.DTLevelVersion, "DTLevel",
        bb => DTLevelList.GetRootAsDTLevelList(bb).Init(), Store.Clear);

    public static void LoadData(this DTLevelList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTLevelList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTLevel? GetEntity(this DTLevelList list, int id) => Store.Get(id);
    public static DTLevel GetEntityValue(this DTLevelList list, int id) => Store.GetValue(id);
    /// <summary>
    /// An index into this list is not an id. GetList()[4] is the fifth row of the list, while
    /// GetEntity(4) is the row whose Id is 4; the two agree only if the table happens to be
    /// numbered that way.
    /// </summary>
    public static List<DTLevel> GetList(this DTLevelList list) => Store.List;

    private static readonly Action<DTLevelList> s_File = root =>
    {
        int n = root.DTLevelsLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTLevels(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Equipment rows, looked up by their Id field. Features and enemy equipment are separate tables
/// with separate stores, and their rows are not reachable from this class.
/// </summary>
public static class DTEquipmentListExt
{
    internal static readonly TableStore<DTEquipment> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTEquipmentName, DataTableDefine.DTEquipmentName, DataTableDefine.DTEquipmentVersion, "DTEquipment",
        bb => DTEquipmentList.GetRootAsDTEquipmentList(bb).Init(), Store.Clear);

    public static void LoadData(this DTEquipmentList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTEquipmentList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTEquipment? GetEntity(this DTEquipmentList list, int id) => Store.Get(id);
    public static DTEquipment GetEntityValue(this DTEquipmentList list, int id) => Store.GetValue(id);
    public static List<DTEquipment> GetList(this DTEquipmentList list) => Store.List;

    /// <summary>
    /// The parameter type ties this delegate to DTEquipmentList, so a root of another table cannot
    /// be passed to it by mistake. File receives root and delegate together, and both must be of
    /// the same list type.
    /// </summary>
    private static readonly Action<DTEquipmentList> s_File = root =>
    {
        int n = root.DTEquipmentsLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTEquipments(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Enemy rows, looked up by their Id field. Attributes, musters and equipment of enemies are held
/// by classes of their own, each with its own load, so a filled enemy table says nothing about
/// whether those are filled.
/// </summary>
public static class DTEnemyListExt
{
    internal static readonly TableStore<DTEnemy> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTEnemyName, DataTableDefine.DTEnemyName, DataTableDefine.DTEnemyVersion, "DTEnemy",
        bb => DTEnemyList.GetRootAsDTEnemyList(bb).Init(), Store.Clear);

    public static void LoadData(this DTEnemyList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTEnemyList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTEnemy? GetEntity(this DTEnemyList list, int id) => Store.Get(id);
    public static DTEnemy GetEntityValue(this DTEnemyList list, int id) => Store.GetValue(id);
    public static List<DTEnemy> GetList(this DTEnemyList list) => Store.List;

    private static readonly Action<DTEnemyList> s_File = root =>
    {
        // The generated name is DTEnemys, not DTEnemies: the s is added without regard to
        // spelling. The same holds for the row accessor inside the loop.
        int n = root.DTEnemysLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTEnemys(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Equipment feature rows, looked up by their Id field.
/// </summary>
public static class DTEquipFeaturesListExt
{
    internal static readonly TableStore<DTEquipFeatures> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTEquipFeaturesName, DataTableDefine.DTEquipFeaturesName, DataTableDefine.DTEquipFeaturesVersion, "DTEquipFeatures",
        bb => DTEquipFeaturesList.GetRootAsDTEquipFeaturesList(bb).Init(), Store.Clear);

    public static void LoadData(this DTEquipFeaturesList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTEquipFeaturesList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTEquipFeatures? GetEntity(this DTEquipFeaturesList list, int id) => Store.Get(id);
    public static DTEquipFeatures GetEntityValue(this DTEquipFeaturesList list, int id) => Store.GetValue(id);
    public static List<DTEquipFeatures> GetList(this DTEquipFeaturesList list) => Store.List;

    private static readonly Action<DTEquipFeaturesList> s_File = root =>
    {
        // The row type already ends in s and the vector accessor adds another, which gives
        // DTEquipFeaturess. With one s the name is the row type, with two it is the vector of
        // rows.
        int n = root.DTEquipFeaturessLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTEquipFeaturess(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Enemy attribute rows. The id taken by GetEntity is the attribute row's own Id; this class does
/// not translate an enemy's id into it.
/// </summary>
public static class DTEnemyAttributeListExt
{
    internal static readonly TableStore<DTEnemyAttribute> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTEnemyAttributeName, DataTableDefine.DTEnemyAttributeName, DataTableDefine.DTEnemyAttributeVersion, "DTEnemyAttribute",
        bb => DTEnemyAttributeList.GetRootAsDTEnemyAttributeList(bb).Init(), Store.Clear);

    public static void LoadData(this DTEnemyAttributeList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTEnemyAttributeList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTEnemyAttribute? GetEntity(this DTEnemyAttributeList list, int id) => Store.Get(id);
    public static DTEnemyAttribute GetEntityValue(this DTEnemyAttributeList list, int id) => Store.GetValue(id);
    public static List<DTEnemyAttribute> GetList(this DTEnemyAttributeList list) => Store.List;

    /// <summary>
    /// Store.Add receives a copy of a small accessor struct, not the row's data. Filing reads the
    /// Id alone, so a fault in another field of a row shows up when that field is first used, not
    /// during the load.
    /// </summary>
    private static readonly Action<DTEnemyAttributeList> s_File = root =>
    {
        int n = root.DTEnemyAttributesLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTEnemyAttributes(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Enemy muster rows, looked up by their Id field.
/// </summary>
public static class DTEnemyMusterListExt
{
    internal static readonly TableStore<DTEnemyMuster> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTEnemyMusterName, DataTableDefine.DTEnemyMusterName, DataTableDefine.DTEnemyMusterVersion, "DTEnemyMuster",
        bb => DTEnemyMusterList.GetRootAsDTEnemyMusterList(bb).Init(), Store.Clear);

    public static void LoadData(this DTEnemyMusterList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTEnemyMusterList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTEnemyMuster? GetEntity(this DTEnemyMusterList list, int id) => Store.Get(id);
    public static DTEnemyMuster GetEntityValue(this DTEnemyMusterList list, int id) => Store.GetValue(id);
    public static List<DTEnemyMuster> GetList(this DTEnemyMusterList list) => Store.List;

    /// <summary>
    /// Row ids need not be consecutive or start at 0, since the loop takes them from the rows. Rows
    /// with Id 10, 20 and 35 give three Add calls with those keys, and the indexes 0, 1 and 2 are
    /// not kept.
    /// </summary>
    private static readonly Action<DTEnemyMusterList> s_File = root =>
    {
        int n = root.DTEnemyMustersLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTEnemyMusters(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Enemy equipment attribute rows. The name is close to DTEnemyAttribute and DTEnemyEquip, and the
/// three take an int id alike, so the compiler does not notice an id passed to the wrong one; check
/// the list type at the call.
/// </summary>
public static class DTEnemyEquipAttributeListExt
{
    internal static readonly TableStore<DTEnemyEquipAttribute> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTEnemyEquipAttributeName, DataTableDefine.DTEnemyEquipAttributeName, DataTableDefine.DTEnemyEquipAttributeVersion, "DTEnemyEquipAttribute",
        bb => DTEnemyEquipAttributeList.GetRootAsDTEnemyEquipAttributeList(bb).Init(), Store.Clear);

    public static void LoadData(this DTEnemyEquipAttributeList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTEnemyEquipAttributeList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTEnemyEquipAttribute? GetEntity(this DTEnemyEquipAttributeList list, int id) => Store.Get(id);
    public static DTEnemyEquipAttribute GetEntityValue(this DTEnemyEquipAttributeList list, int id) => Store.GetValue(id);
    public static List<DTEnemyEquipAttribute> GetList(this DTEnemyEquipAttributeList list) => Store.List;

    private static readonly Action<DTEnemyEquipAttributeList> s_File = root =>
    {
        int n = root.DTEnemyEquipAttributesLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTEnemyEquipAttributes(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Enemy equipment rows, looked up by their Id field. Their attributes are in
/// DTEnemyEquipAttribute, and no method here joins the two tables.
/// </summary>
public static class DTEnemyEquipListExt
{
    internal static readonly TableStore<DTEnemyEquip> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTEnemyEquipName, DataTableDefine.DTEnemyEquipName, DataTableDefine.DTEnemyEquipVersion, "DTEnemyEquip",
        bb => DTEnemyEquipList.GetRootAsDTEnemyEquipList(bb).Init(), Store.Clear);

    public static void LoadData(this DTEnemyEquipList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTEnemyEquipList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTEnemyEquip? GetEntity(this DTEnemyEquipList list, int id) => Store.Get(id);
    public static DTEnemyEquip GetEntityValue(this DTEnemyEquipList list, int id) => Store.GetValue(id);
    public static List<DTEnemyEquip> GetList(this DTEnemyEquipList list) => Store.List;

    private static readonly Action<DTEnemyEquipList> s_File = root =>
    {
        int n = root.DTEnemyEquipsLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTEnemyEquips(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Ammunition rows, looked up by their Id field.
/// </summary>
public static class DTAmmunitionListExt
{
    /// <summary>
    /// Clearing the store does not invalidate rows that callers have already taken out. Such a row
    /// still refers to the buffer it came from and goes on showing the old values, so code that
    /// keeps rows across a reload has to fetch them again.
    /// </summary>
    internal static readonly TableStore<DTAmmunition> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTAmmunitionName, DataTableDefine.DTAmmunitionName, DataTableDefine.DTAmmunitionVersion, "DTAmmunition",
        bb => DTAmmunitionList.GetRootAsDTAmmunitionList(bb).Init(), Store.Clear);

    public static void LoadData(this DTAmmunitionList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTAmmunitionList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTAmmunition? GetEntity(this DTAmmunitionList list, int id) => Store.Get(id);
    public static DTAmmunition GetEntityValue(this DTAmmunitionList list, int id) => Store.GetValue(id);
    public static List<DTAmmunition> GetList(this DTAmmunitionList list) => Store.List;

    private static readonly Action<DTAmmunitionList> s_File = root =>
    {
        int n = root.DTAmmunitionsLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTAmmunitions(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Prop rows, looked up by their Id field. Push, refresh and price data are held in tables of their
/// own further down, and each has to be loaded in its own right.
/// </summary>
public static class DTPropListExt
{
    internal static readonly TableStore<DTProp> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTPropName, DataTableDefine.DTPropName, DataTableDefine.DTPropVersion, "DTProp",
        bb => DTPropList.GetRootAsDTPropList(bb).Init(), Store.Clear);

    public static void LoadData(this DTPropList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTPropList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTProp? GetEntity(this DTPropList list, int id) => Store.Get(id);
    public static DTProp GetEntityValue(this DTPropList list, int id) => Store.GetValue(id);
    public static List<DTProp> GetList(this DTPropList list) => Store.List;

    /// <summary>
    /// The type argument of the store, the list type and the two accessors all have to name the
    /// same table. DTProp is the start of several other table names, so take care that a search and
    /// replace on it does not alter those too.
    /// </summary>
    private static readonly Action<DTPropList> s_File = root =>
    {
        int n = root.DTPropsLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTProps(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Organ rows, looked up by their Id field.
/// </summary>
public static class DTOrganListExt
{
    internal static readonly TableStore<DTOrgan> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTOrganName, DataTableDefine.DTOrganName, DataTableDefine.DTOrganVersion, "DTOrgan",
        bb => DTOrganList.GetRootAsDTOrganList(bb).Init(), Store.Clear);

    public static void LoadData(this DTOrganList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTOrganList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTOrgan? GetEntity(this DTOrganList list, int id) => Store.Get(id);
    public static DTOrgan GetEntityValue(this DTOrganList list, int id) => Store.GetValue(id);
    /// <summary>
    /// For a search by a field other than Id, take this list into a local variable once and loop
    /// over it, as the grouped lookups for scene details and role animations do.
    /// </summary>
    public static List<DTOrgan> GetList(this DTOrganList list) => Store.List;

    private static readonly Action<DTOrganList> s_File = root =>
    {
        int n = root.DTOrgansLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTOrgans(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Dollar rows, looked up by their Id field. The generated row struct defines no equality operator,
/// so compare two rows by Id and not with ==.
/// </summary>
public static class DTDollarListExt
{
    internal static readonly TableStore<DTDollar> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTDollarName, DataTableDefine.DTDollarName, DataTableDefine.DTDollarVersion, "DTDollar",
        bb => DTDollarList.GetRootAsDTDollarList(bb).Init(), Store.Clear);

    public static void LoadData(this DTDollarList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTDollarList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTDollar? GetEntity(this DTDollarList list, int id) => Store.Get(id);
    public static DTDollar GetEntityValue(this DTDollarList list, int id) => Store.GetValue(id);
    public static List<DTDollar> GetList(this DTDollarList list) => Store.List;

    private static readonly Action<DTDollarList> s_File = root =>
    {
        int n = root.DTDollarsLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTDollars(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Many-brush rows, looked up by their Id field. DTSingleBrush has the same set of methods but its
/// own rows; neither class falls back to the other when an id is absent.
/// </summary>
public static class DTManyBrushListExt
{
    internal static readonly TableStore<DTManyBrush> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTManyBrushName, DataTableDefine.DTManyBrushName, DataTableDefine.DTManyBrushVersion, "DTManyBrush",
        bb => DTManyBrushList.GetRootAsDTManyBrushList(bb).Init(), Store.Clear);

    public static void LoadData(this DTManyBrushList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTManyBrushList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTManyBrush? GetEntity(this DTManyBrushList list, int id) => Store.Get(id);
    public static DTManyBrush GetEntityValue(this DTManyBrushList list, int id) => Store.GetValue(id);
    public static List<DTManyBrush> GetList(this DTManyBrushList list) => Store.List;

    private static readonly Action<DTManyBrushList> s_File = root =>
    {
        // Brushs is the generated spelling, again the table name plus a bare s.
        int n = root.DTManyBrushsLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTManyBrushs(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Single-brush rows, looked up by their Id field and independent of DTManyBrush. Code that accepts
/// either kind has to know which table an id belongs to, because the same number may occur in both.
/// </summary>
public static class DTSingleBrushListExt
{
    internal static readonly TableStore<DTSingleBrush> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTSingleBrushName, DataTableDefine.DTSingleBrushName, DataTableDefine.DTSingleBrushVersion, "DTSingleBrush",
        bb => DTSingleBrushList.GetRootAsDTSingleBrushList(bb).Init(), Store.Clear);

    public static void LoadData(this DTSingleBrushList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTSingleBrushList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTSingleBrush? GetEntity(this DTSingleBrushList list, int id) => Store.Get(id);
    public static DTSingleBrush GetEntityValue(this DTSingleBrushList list, int id) => Store.GetValue(id);
    public static List<DTSingleBrush> GetList(this DTSingleBrushList list) => Store.List;

    private static readonly Action<DTSingleBrushList> s_File = root =>
    {
        int n = root.DTSingleBrushsLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTSingleBrushs(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Prop push rows. GetEntity takes the push row's own Id, and nothing in this class relates it to a
/// DTProp id.
/// </summary>
public static class DTPropPushListExt
{
    internal static readonly TableStore<DTPropPush> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTPropPushName, DataTableDefine.DTPropPushName, DataTableDefine.DTPropPushVersion, "DTPropPush",
        bb => DTPropPushList.GetRootAsDTPropPushList(bb).Init(), Store.Clear);

    public static void LoadData(this DTPropPushList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTPropPushList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTPropPush? GetEntity(this DTPropPushList list, int id) => Store.Get(id);
    public static DTPropPush GetEntityValue(this DTPropPushList list, int id) => Store.GetValue(id);
    public static List<DTPropPush> GetList(this DTPropPushList list) => Store.List;

    private static readonly Action<DTPropPushList> s_File = root =>
    {
        int n = root.DTPropPushsLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTPropPushs(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// First of three refresh tables that are alike in form but separate in type, store and load. No
/// method searches across them, so the caller chooses the table by the type of list it calls on.
/// </summary>
public static class DTPropRefresh_1ListExt
{
    internal static readonly TableStore<DTPropRefresh_1> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTPropRefresh_1Name, DataTableDefine.DTPropRefresh_1Name, DataTableDefine.DTPropRefresh_1Version, "DTPropRefresh_1",
        bb => DTPropRefresh_1List.GetRootAsDTPropRefresh_1List(bb).Init(), Store.Clear);

    public static void LoadData(this DTPropRefresh_1List list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTPropRefresh_1List root) => DataTableLoader.File(Entry, root, s_File);
    public static DTPropRefresh_1? GetEntity(this DTPropRefresh_1List list, int id) => Store.Get(id);
    public static DTPropRefresh_1 GetEntityValue(this DTPropRefresh_1List list, int id) => Store.GetValue(id);
    public static List<DTPropRefresh_1> GetList(this DTPropRefresh_1List list) => Store.List;

    private static readonly Action<DTPropRefresh_1List> s_File = root =>
    {
        // Here too the underscore is dropped, so DTPropRefresh_1 is read through DTPropRefresh1s.
        // The digit in the accessor has to agree with the digit in the list type.
        int n = root.DTPropRefresh1sLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTPropRefresh1s(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Second refresh table. Its row type is distinct from DTPropRefresh_1 although the methods match,
/// so a variable or list made for rows of one cannot hold rows of the other.
/// </summary>
public static class DTPropRefresh_2ListExt
{
    internal static readonly TableStore<DTPropRefresh_2> Store = new();

    /// <summary>
    /// The digit appears in each argument of this entry and in the lambda. A leftover 1 in one of
    /// the DataTableDefine names would still compile, so check them one by one when copying from a
    /// neighbouring class.
    /// </summary>
    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTPropRefresh_2Name, DataTableDefine.DTPropRefresh_2Name, DataTableDefine.DTPropRefresh_2Version, "DTPropRefresh_2",
        bb => DTPropRefresh_2List.GetRootAsDTPropRefresh_2List(bb).Init(), Store.Clear);

    public static void LoadData(this DTPropRefresh_2List list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTPropRefresh_2List root) => DataTableLoader.File(Entry, root, s_File);
    public static DTPropRefresh_2? GetEntity(this DTPropRefresh_2List list, int id) => Store.Get(id);
    public static DTPropRefresh_2 GetEntityValue(this DTPropRefresh_2List list, int id) => Store.GetValue(id);
    public static List<DTPropRefresh_2> GetList(this DTPropRefresh_2List list) => Store.List;

    private static readonly Action<DTPropRefresh_2List> s_File = root =>
    {
        int n = root.DTPropRefresh2sLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTPropRefresh2s(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Third refresh table. Having it loaded does not imply that the other two are: each LoadData call
/// covers a single entry.
/// </summary>
public static class DTPropRefresh_3ListExt
{
    internal static readonly TableStore<DTPropRefresh_3> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTPropRefresh_3Name, DataTableDefine.DTPropRefresh_3Name, DataTableDefine.DTPropRefresh_3Version, "DTPropRefresh_3",
        bb => DTPropRefresh_3List.GetRootAsDTPropRefresh_3List(bb).Init(), Store.Clear);

    public static void LoadData(this DTPropRefresh_3List list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTPropRefresh_3List root) => DataTableLoader.File(Entry, root, s_File);
    public static DTPropRefresh_3? GetEntity(this DTPropRefresh_3List list, int id) => Store.Get(id);
    public static DTPropRefresh_3 GetEntityValue(this DTPropRefresh_3List list, int id) => Store.GetValue(id);
    public static List<DTPropRefresh_3> GetList(this DTPropRefresh_3List list) => Store.List;

    private static readonly Action<DTPropRefresh_3List> s_File = root =>
    {
        int n = root.DTPropRefresh3sLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTPropRefresh3s(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}

/// <summary>
/// Prop price rows, filed and looked up by the price row's own Id. The class makes no link to
/// DTProp, so whether the two ids coincide is a matter of the data and not something this code
/// enforces.
/// </summary>
public static class DTPropPricesListExt
{
    internal static readonly TableStore<DTPropPrices> Store = new();

    internal static readonly TableLoadEntry Entry = new(DataTableDefine.DTPropPricesName, DataTableDefine.DTPropPricesName, DataTableDefine.DTPropPricesVersion, "DTPropPrices",
        bb => DTPropPricesList.GetRootAsDTPropPricesList(bb).Init(), Store.Clear);

    public static void LoadData(this DTPropPricesList list) => DataTableLoader.LoadData(Entry);
    public static void Init(this DTPropPricesList root) => DataTableLoader.File(Entry, root, s_File);
    public static DTPropPrices? GetEntity(this DTPropPricesList list, int id) => Store.Get(id);
    public static DTPropPrices GetEntityValue(this DTPropPricesList list, int id) => Store.GetValue(id);
    public static List<DTPropPrices> GetList(this DTPropPricesList list) => Store.List;

    private static readonly Action<DTPropPricesList> s_File = root =>
    {
        // As with the equipment features, the row type ends in s and the vector name gains a
        // second one: DTPropPrices is a row, DTPropPricess the vector.
        int n = root.DTPropPricessLength;
        for (int j = 0; j < n; j++)
        {
            var row = root.DTPropPricess(j);
            if (row.HasValue) Store.Add(row.Value.Id, row.Value);
        }
    };
}
