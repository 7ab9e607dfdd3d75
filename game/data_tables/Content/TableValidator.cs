/*
 * Validates the compiled FlatBuffers tables as one set and returns the faults as a list instead of
 * throwing, so one run can report many of them. Validate builds a Run, whose constructor decodes
 * the tables into typed Rows and the texts into one map per language; Check then walks them group
 * by group. Loading must finish first, because references cross between tables in both directions.
 * A data table that is missing or has the wrong schema is reported at load and stays not Present,
 * and the shared lookups Ref and PrefabRef then keep silent about references into it.
 */
using System.Reflection;
using Google.FlatBuffers;

namespace Kalmir.DataTable;

/// <summary>
/// Checks the compiled table content against what the game resolves at run time: every id constant has its row,
/// every reference between tables and to object templates resolves, keys are unique, the fixed ids and key formats
/// hold. A fault names the table, the row and the column.
/// </summary>
public static class TableValidator
{
    /// <summary>Names of the languages, the assets of the localisation table.</summary>
    public static readonly string[] Languages = { "Chinese", "ChineseTraditional", "English", "Portuguese" };
    /// <summary>
    /// Must be one of Languages, because texts are loaded only for those names. CheckSystem
    /// compares the keys of the other languages against this one.
    /// </summary>
    public const string ReferenceLanguage = "English";

    /// <summary>Enemy types the game spawns (MyCommonEnum.EnemyType).</summary>
    public static readonly int[] EnemyTypes = { 0, 1, 2, 3, 4, 101, 102, 103, 104, 105, 106, 107, 1000, 1101, 1102 };

    /// <summary>Tasks past the table's end wrap onto tasks 10 to 20, so task 20 must exist.</summary>
    public const int MinTaskCount = 21;
    /// <summary>
    /// Least number of Attack elements that NeedCategory demands for an attacking role. Its message
    /// spells out "indexes 0 to 4", so a new count needs that text changed too.
    /// </summary>
    public const int AttackAnimationCount = 5;
    /// <summary>
    /// The owned jobs are saved as a bit mask with one bit per job, and ids 0 to 31 fill exactly 32
    /// bits. The message in CheckCharacters repeats the number 31.
    /// </summary>
    public const int MaxJobId = 31;

    /// <summary>
    /// Returns an empty list when no check fails. CompileAndValidate calls it only after a compile
    /// without errors, and turns a non-empty result into one exception.
    /// </summary>
    public static List<TableContentError> Validate(IReadOnlyList<CompiledTable> tables)
    {
        // The order matters: the constructor loads the tables and may already add errors, Check
        // adds the rest, and only then is the list complete.
        var v = new Run(tables);
        v.Check();
        return v.Errors;
    }

    /// <summary>Rows of one table with their positions in the file.</summary>
    private sealed class Rows<T> where T : struct
    {
        /// <summary>
        /// Asset name of the table, used as the table part of each fault reported through these
        /// rows.
        /// </summary>
        public readonly string Table;
        /// <summary>
        /// Keeps duplicates too, in file order, so the checks can use an index into this list as
        /// the row position they report.
        /// </summary>
        public readonly List<T> List = new();
        /// <summary>
        /// Holds one row per id. When an id is repeated the later row replaces the earlier one,
        /// while List keeps both.
        /// </summary>
        public readonly Dictionary<int, T> ById = new();
        public bool Present;

        public Rows(string table) => Table = table;
        public bool Has(int id) => ById.ContainsKey(id);
        /// <summary>
        /// Gives null for an unknown id, so callers test HasValue. They mostly just skip on null,
        /// since the broken reference is reported by a Ref call of its own.
        /// </summary>
        public T? Get(int id) => ById.TryGetValue(id, out var r) ? r : null;
    }

    /// <summary>
    /// State of a single validation: the loaded rows, the texts and the faults found so far. A new
    /// instance is made per Validate call, so nothing carries over between runs.
    /// </summary>
    private sealed class Run
    {
        /// <summary>
        /// The load and check methods append here and carry on, so one fault does not hide the
        /// next. The field initialisers run before the constructor body, so Load can already add to
        /// it.
        /// </summary>
        public readonly List<TableContentError> Errors = new();
        /// <summary>
        /// The tables by asset name, compared ordinally, so "dtjob" does not find DTJob. A
        /// localisation table is found here under its language name, not under its schema name.
        /// </summary>
        private readonly Dictionary<string, CompiledTable> m_Tables = new(StringComparer.Ordinal);

        private readonly Rows<DTSys_Audio> Audio;
        private readonly Rows<DTSys_Code> Code;
        private readonly Rows<DTSys_Effect> Effect;
        /// <summary>
        /// The object templates. Columns that hold a template id are checked against these rows
        /// through PrefabRef.
        /// </summary>
        private readonly Rows<DTSys_Prefab> Prefab;
        private readonly Rows<DTSys_Scene> Scene;
        private readonly Rows<DTSys_SceneDetail> SceneDetail;
        private readonly Rows<DTSys_StorySound> StorySound;
        private readonly Rows<DTSys_UIForm> Form;
        private readonly Rows<DTChapter> Chapter;
        private readonly Rows<DTJob> Job;
        private readonly Rows<DTRole> Role;
        private readonly Rows<DTRoleAnimation> Anim;
        private readonly Rows<DTRoleAnimCategory> Category;
        private readonly Rows<DTTask> Task;
        private readonly Rows<DTLevel> Level;
        private readonly Rows<DTEquipment> Equipment;
        private readonly Rows<DTEnemy> Enemy;
        /// <summary>
        /// Rows of DTEquipFeatures: one grade (NoMax or Max) of a weapon kind, where the kind
        /// itself is a row of Equipment. Several columns named EquipmentId point to one or the
        /// other, so check which before adding a reference.
        /// </summary>
        private readonly Rows<DTEquipFeatures> Grade;
        private readonly Rows<DTEnemyAttribute> Attribute;
        private readonly Rows<DTEnemyMuster> Muster;
        private readonly Rows<DTEnemyEquipAttribute> EnemyWeaponAttribute;
        private readonly Rows<DTEnemyEquip> EnemyWeapon;
        private readonly Rows<DTAmmunition> Ammo;
        private readonly Rows<DTProp> Prop;
        private readonly Rows<DTOrgan> Organ;
        private readonly Rows<DTDollar> Dollar;
        private readonly Rows<DTManyBrush> ManyBrush;
        private readonly Rows<DTSingleBrush> SingleBrush;
        private readonly Rows<DTPropPush> Push;
        /// <summary>
        /// The three reels have separate row types with the same three columns of interest, so Reel
        /// checks them through a small reader function for each.
        /// </summary>
        private readonly Rows<DTPropRefresh_1> Reel1;
        private readonly Rows<DTPropRefresh_2> Reel2;
        private readonly Rows<DTPropRefresh_3> Reel3;
        private readonly Rows<DTPropPrices> Prices;
        /// <summary>
        /// Language name, then text key, then text. A null text is stored as well, so a key whose
        /// text is missing still counts as present in the key checks.
        /// </summary>
        private readonly Dictionary<string, Dictionary<string, string?>> m_Texts = new(StringComparer.Ordinal);

        public Run(IReadOnlyList<CompiledTable> tables)
        {
            // The indexer overwrites, so if two tables share an asset name the later one is
            // validated.
            foreach (var t in tables) m_Tables[t.AssetName] = t;
            // The generated list types offer their row count and row accessor under different
            // member names, so each call hands Load four functions: read the root, count the rows,
            // fetch a row, and read its id. A new table needs a field, a call here and its checks.
            Audio = Load<DTSys_Audio, DTSys_AudioList>(DataTableDefine.DTSys_AudioName, DTSys_AudioList.GetRootAsDTSys_AudioList, l => l.DTSysAudiosLength, (l, j) => l.DTSysAudios(j), r => r.Id);
            Code = Load<DTSys_Code, DTSys_CodeList>(DataTableDefine.DTSys_CodeName, DTSys_CodeList.GetRootAsDTSys_CodeList, l => l.DTSysCodesLength, (l, j) => l.DTSysCodes(j), r => r.Id);
            Effect = Load<DTSys_Effect, DTSys_EffectList>(DataTableDefine.DTSys_EffectName, DTSys_EffectList.GetRootAsDTSys_EffectList, l => l.DTSysEffectsLength, (l, j) => l.DTSysEffects(j), r => r.Id);
            Prefab = Load<DTSys_Prefab, DTSys_PrefabList>(DataTableDefine.DTSys_PrefabName, DTSys_PrefabList.GetRootAsDTSys_PrefabList, l => l.DTSysPrefabsLength, (l, j) => l.DTSysPrefabs(j), r => r.Id);
            Scene = Load<DTSys_Scene, DTSys_SceneList>(DataTableDefine.DTSys_SceneName, DTSys_SceneList.GetRootAsDTSys_SceneList, l => l.DTSysScenesLength, (l, j) => l.DTSysScenes(j), r => r.Id);
            SceneDetail = Load<DTSys_SceneDetail, DTSys_SceneDetailList>(DataTableDefine.DTSys_SceneDetailName, DTSys_SceneDetailList.GetRootAsDTSys_SceneDetailList, l => l.DTSysSceneDetailsLength, (l, j) => l.DTSysSceneDetails(j), r => r.Id);
            StorySound = Load<DTSys_StorySound, DTSys_StorySoundList>(DataTableDefine.DTSys_StorySoundName, DTSys_StorySoundList.GetRootAsDTSys_StorySoundList, l => l.DTSysStorySoundsLength, (l, j) => l.DTSysStorySounds(j), r => r.Id);
            Form = Load<DTSys_UIForm, DTSys_UIFormList>(DataTableDefine.DTSys_UIFormName, DTSys_UIFormList.GetRootAsDTSys_UIFormList, l => l.DTSysUIFormsLength, (l, j) => l.DTSysUIForms(j), r => r.Id);
            Chapter = Load<DTChapter, DTChapterList>(DataTableDefine.DTChapterName, DTChapterList.GetRootAsDTChapterList, l => l.DTChaptersLength, (l, j) => l.DTChapters(j), r => r.Id);
            Job = Load<DTJob, DTJobList>(DataTableDefine.DTJobName, DTJobList.GetRootAsDTJobList, l => l.DTJobsLength, (l, j) => l.DTJobs(j), r => r.Id);
            Role = Load<DTRole, DTRoleList>(DataTableDefine.DTRoleName, DTRoleList.GetRootAsDTRoleList, l => l.DTRolesLength, (l, j) => l.DTRoles(j), r => r.Id);
            Anim = Load<DTRoleAnimation, DTRoleAnimationList>(DataTableDefine.DTRoleAnimationName, DTRoleAnimationList.GetRootAsDTRoleAnimationList, l => l.DTRoleAnimationsLength, (l, j) => l.DTRoleAnimations(j), r => r.Id);
            Category = Load<DTRoleAnimCategory, DTRoleAnimCategoryList>(DataTableDefine.DTRoleAnimCategoryName, DTRoleAnimCategoryList.GetRootAsDTRoleAnimCategoryList, l => l.DTRoleAnimCategorysLength, (l, j) => l.DTRoleAnimCategorys(j), r => r.Id);
            Task = Load<DTTask, DTTaskList>(DataTableDefine.DTTaskName, DTTaskList.GetRootAsDTTaskList, l => l.DTTasksLength, (l, j) => l.DTTasks(j), r => r.Id);
            Level = Load<DTLevel, DTLevelList>(DataTableDefine.DTLevelName, DTLevelList.GetRootAsDTLevelList, l => l.DTLevelsLength, (l, j) => l.DTLevels(j), r => r.Id);
            Equipment = Load<DTEquipment, DTEquipmentList>(DataTableDefine.DTEquipmentName, DTEquipmentList.GetRootAsDTEquipmentList, l => l.DTEquipmentsLength, (l, j) => l.DTEquipments(j), r => r.Id);
            Enemy = Load<DTEnemy, DTEnemyList>(DataTableDefine.DTEnemyName, DTEnemyList.GetRootAsDTEnemyList, l => l.DTEnemysLength, (l, j) => l.DTEnemys(j), r => r.Id);
            Grade = Load<DTEquipFeatures, DTEquipFeaturesList>(DataTableDefine.DTEquipFeaturesName, DTEquipFeaturesList.GetRootAsDTEquipFeaturesList, l => l.DTEquipFeaturessLength, (l, j) => l.DTEquipFeaturess(j), r => r.Id);
            Attribute = Load<DTEnemyAttribute, DTEnemyAttributeList>(DataTableDefine.DTEnemyAttributeName, DTEnemyAttributeList.GetRootAsDTEnemyAttributeList, l => l.DTEnemyAttributesLength, (l, j) => l.DTEnemyAttributes(j), r => r.Id);
            Muster = Load<DTEnemyMuster, DTEnemyMusterList>(DataTableDefine.DTEnemyMusterName, DTEnemyMusterList.GetRootAsDTEnemyMusterList, l => l.DTEnemyMustersLength, (l, j) => l.DTEnemyMusters(j), r => r.Id);
            EnemyWeaponAttribute = Load<DTEnemyEquipAttribute, DTEnemyEquipAttributeList>(DataTableDefine.DTEnemyEquipAttributeName, DTEnemyEquipAttributeList.GetRootAsDTEnemyEquipAttributeList, l => l.DTEnemyEquipAttributesLength, (l, j) => l.DTEnemyEquipAttributes(j), r => r.Id);
            EnemyWeapon = Load<DTEnemyEquip, DTEnemyEquipList>(DataTableDefine.DTEnemyEquipName, DTEnemyEquipList.GetRootAsDTEnemyEquipList, l => l.DTEnemyEquipsLength, (l, j) => l.DTEnemyEquips(j), r => r.Id);
            Ammo = Load<DTAmmunition, DTAmmunitionList>(DataTableDefine.DTAmmunitionName, DTAmmunitionList.GetRootAsDTAmmunitionList, l => l.DTAmmunitionsLength, (l, j) => l.DTAmmunitions(j), r => r.Id);
            Prop = Load<DTProp, DTPropList>(DataTableDefine.DTPropName, DTPropList.GetRootAsDTPropList, l => l.DTPropsLength, (l, j) => l.DTProps(j), r => r.Id);
            Organ = Load<DTOrgan, DTOrganList>(DataTableDefine.DTOrganName, DTOrganList.GetRootAsDTOrganList, l => l.DTOrgansLength, (l, j) => l.DTOrgans(j), r => r.Id);
            Dollar = Load<DTDollar, DTDollarList>(DataTableDefine.DTDollarName, DTDollarList.GetRootAsDTDollarList, l => l.DTDollarsLength, (l, j) => l.DTDollars(j), r => r.Id);
            ManyBrush = Load<DTManyBrush, DTManyBrushList>(DataTableDefine.DTManyBrushName, DTManyBrushList.GetRootAsDTManyBrushList, l => l.DTManyBrushsLength, (l, j) => l.DTManyBrushs(j), r => r.Id);
            SingleBrush = Load<DTSingleBrush, DTSingleBrushList>(DataTableDefine.DTSingleBrushName, DTSingleBrushList.GetRootAsDTSingleBrushList, l => l.DTSingleBrushsLength, (l, j) => l.DTSingleBrushs(j), r => r.Id);
            Push = Load<DTPropPush, DTPropPushList>(DataTableDefine.DTPropPushName, DTPropPushList.GetRootAsDTPropPushList, l => l.DTPropPushsLength, (l, j) => l.DTPropPushs(j), r => r.Id);
            Reel1 = Load<DTPropRefresh_1, DTPropRefresh_1List>(DataTableDefine.DTPropRefresh_1Name, DTPropRefresh_1List.GetRootAsDTPropRefresh_1List, l => l.DTPropRefresh1sLength, (l, j) => l.DTPropRefresh1s(j), r => r.Id);
            Reel2 = Load<DTPropRefresh_2, DTPropRefresh_2List>(DataTableDefine.DTPropRefresh_2Name, DTPropRefresh_2List.GetRootAsDTPropRefresh_2List, l => l.DTPropRefresh2sLength, (l, j) => l.DTPropRefresh2s(j), r => r.Id);
            Reel3 = Load<DTPropRefresh_3, DTPropRefresh_3List>(DataTableDefine.DTPropRefresh_3Name, DTPropRefresh_3List.GetRootAsDTPropRefresh_3List, l => l.DTPropRefresh3sLength, (l, j) => l.DTPropRefresh3s(j), r => r.Id);
            Prices = Load<DTPropPrices, DTPropPricesList>(DataTableDefine.DTPropPricesName, DTPropPricesList.GetRootAsDTPropPricesList, l => l.DTPropPricessLength, (l, j) => l.DTPropPricess(j), r => r.Id);
            LoadTexts();
        }

        /// <summary>
        /// Reports a fault that has no loaded row to point at, or whose key is already text. Row -1
        /// stands for the whole table: "DTTask", -1, "7", "Id" prints as "DTTask key 7, column Id:
        /// ...".
        /// </summary>
        private void Error(string table, int row, string? key, string? column, string message) =>
            Errors.Add(new TableContentError(table, row, key, column, message));

        /// <summary>
        /// Reports a fault of one row. The row argument is the index in rows.List, and the id is
        /// written in the invariant culture so that the text is the same on every build machine.
        /// </summary>
        private void Error<T>(Rows<T> rows, int row, int id, string? column, string message) where T : struct =>
            Errors.Add(new TableContentError(rows.Table, row, id.ToString(System.Globalization.CultureInfo.InvariantCulture), column, message));

        /// <summary>
        /// Decodes one table into typed rows. It returns an object even on failure, then empty and
        /// not Present, so the checks can loop over it without testing for null.
        /// </summary>
        private Rows<T> Load<T, TList>(string name, Func<ByteBuffer, TList> root, Func<TList, int> length, Func<TList, int, T?> row, Func<T, int> id)
            where T : struct where TList : struct
        {
            var rows = new Rows<T>(name);
            if (!m_Tables.TryGetValue(name, out var table))
            {
                Error(name, -1, null, null, "the table is missing: the game loads it");
                return rows;
            }
            // Has to come before the buffer is read: FlatBuffers accessors follow offsets without
            // knowing the schema, so a buffer of another schema would give meaningless fields.
            if (table.Schema.Name != name)
            {
                Error(name, -1, null, null, $"the table is written with schema {table.Schema.Name}, expected {name}");
                return rows;
            }
            // Set only once the table exists with the right schema. An existing table without rows
            // is therefore Present, and references into it are reported as broken.
            rows.Present = true;
            var list = root(table.View());
            int n = length(list);
            for (int j = 0; j < n; j++)
            {
                var r = row(list, j);
                if (!r.HasValue) continue;
                int key = id(r.Value);
                // A repeated id is reported at the later row, but that row is still added so its
                // other columns are checked too. With id 5 at positions 2 and 7, the fault names
                // row 7 and ById ends with row 7.
                if (rows.ById.ContainsKey(key)) Error(rows, j, key, "Id", "the id is used by an earlier row");
                rows.List.Add(r.Value);
                rows.ById[key] = r.Value;
            }
            return rows;
        }

        /// <summary>
        /// Fills m_Texts with one map per language and checks each text on its own. Comparison
        /// between languages waits for CheckSystem, when every map has been filled.
        /// </summary>
        private void LoadTexts()
        {
            foreach (string lang in Languages)
            {
                var map = new Dictionary<string, string?>(StringComparer.Ordinal);
                // The map is stored before the table is looked up, so m_Texts has an entry for
                // each language even when its table is missing. Later code can index it directly,
                // but must ask m_Tables whether the table exists.
                m_Texts[lang] = map;
                if (!m_Tables.TryGetValue(lang, out var table))
                {
                    Error(lang, -1, null, null, "the localisation table of this language is missing");
                    continue;
                }
                if (table.Schema.Name != "DTSys_Localization")
                {
                    Error(lang, -1, null, null, $"a localisation table must use schema DTSys_Localization, not {table.Schema.Name}");
                    continue;
                }
                var list = DTSys_LocalizationList.GetRootAsDTSys_LocalizationList(table.View());
                for (int j = 0; j < list.DTSysLocalizationsLength; j++)
                {
                    var row = list.DTSysLocalizations(j)!.Value;
                    string? key = row.Key;
                    // A row without a key cannot be stored or looked up, so the remaining checks
                    // are skipped for it. The other faults below do not stop the row from being
                    // added.
                    if (string.IsNullOrEmpty(key)) { Error(lang, j, null, "Key", "every text needs a key"); continue; }
                    if (!IsKey(key)) Error(lang, j, key, "Key", "a key is letters, digits, '_' and '.', without spaces");
                    if (map.ContainsKey(key)) Error(lang, j, key, "Key", "the key is used by an earlier row");
                    if (row.Value == null) Error(lang, j, key, "Value", "the text is missing");
                    else if (!FormatHolds(row.Value)) Error(lang, j, key, "Value", "unbalanced braces: the text is used as a format string");
                    // Stored even when the key or text was faulty, so that one bad row does not
                    // also cause "has no text" errors elsewhere. With a repeated key the later
                    // text is kept.
                    map[key] = row.Value;
                }
            }
        }

        /// <summary>
        /// The groups only read the loaded rows and append to Errors, so their order decides
        /// nothing but the order of the report.
        /// </summary>
        public void Check()
        {
            CheckConstants();
            CheckSystem();
            CheckCharacters();
            CheckCombat();
            CheckTasks();
            CheckProps();
        }

        // ---- id constants: every named id has its row
        private void CheckConstants()
        {
            // Pairs each holder of id constants with the table that must contain them. SysEffectId
            // is looked up among the object templates, as SysPrefabId is, and not among the
            // DTSys_Effect rows.
            Constants(typeof(SysCode), Code);
            Constants(typeof(SysScene), Scene);
            Constants(typeof(SysAudioId), Audio);
            Constants(typeof(SysEffectId), Prefab);
            Constants(typeof(SysPrefabId), Prefab);
            Constants(typeof(UIFormWindowId), Form);
            Constants(typeof(JobId), Job);
            Constants(typeof(EquipmentId), Equipment);
            Constants(typeof(AmmunitionId), Ammo);
            Constants(typeof(OrganId), Organ);
            if (Chapter.Present && !Chapter.Has(1)) Error(Chapter.Table, -1, null, "Id", "chapter 1 is missing (the test screen reads it)");
            if (Enemy.Present)
                foreach (int e in EnemyTypes)
                    if (!Enemy.Has(e)) Error(Enemy.Table, -1, null, "Id", $"enemy type {e} has no row");
        }

        /// <summary>
        /// Uses reflection, so a constant newly added to a holder is checked without any change
        /// here. It works in one direction: a row that no constant names is accepted.
        /// </summary>
        private void Constants<T>(Type holder, Rows<T> rows) where T : struct
        {
            if (!rows.Present) return;
            foreach (var f in holder.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                // Only const int fields take part. The IsLiteral test also protects the next line,
                // because GetRawConstantValue throws for a field that is not a compile-time
                // constant.
                if (!f.IsLiteral || f.FieldType != typeof(int)) continue;
                int id = (int)f.GetRawConstantValue()!;
                if (!rows.Has(id)) Error(rows.Table, -1, id.ToString(System.Globalization.CultureInfo.InvariantCulture), "Id", $"{holder.Name}.{f.Name} ({id}) has no row");
            }
        }

        /// <summary>
        /// Checks a column that holds an object template id. The result is true when the reference
        /// is accepted, and also when DTSys_Prefab did not load and nothing can be decided.
        /// </summary>
        private bool PrefabRef<T>(Rows<T> rows, int row, int id, string column, int prefab, bool zeroAllowed) where T : struct
        {
            if (prefab == 0 && zeroAllowed) return true;
            if (!Prefab.Present || Prefab.Has(prefab)) return true;
            Error(rows, row, id, column, $"template {prefab} has no DTSys_Prefab row");
            return false;
        }

        /// <summary>
        /// Checks that value is an id in target. The message names the target table, while the
        /// fault is placed at the referring row and column, which is where the content must be
        /// edited.
        /// </summary>
        private void Ref<T, TTarget>(Rows<T> rows, int row, int id, string column, Rows<TTarget> target, int value, bool zeroAllowed)
            where T : struct where TTarget : struct
        {
            // Zero means "none" only where the caller allows it. Where it does not, 0 is looked up
            // like any other id and passes if the target has a row 0.
            if (value == 0 && zeroAllowed) return;
            if (!target.Present || target.Has(value)) return;
            Error(rows, row, id, column, $"{target.Table} has no row {value}");
        }

        // ---- system tables
        private void CheckSystem()
        {
            for (int i = 0; i < Audio.List.Count; i++)
            {
                var r = Audio.List[i];
                // The prefix "event:/" is 7 characters long, so the length test rejects the bare
                // prefix: "event:/" fails and "event:/a" passes this check.
                if (r.AssetPath == null || !r.AssetPath.StartsWith("event:/", StringComparison.Ordinal) || r.AssetPath.Length <= 7)
                    Error(Audio, i, r.Id, "AssetPath", "an audio event path starts with \"event:/\"");
                if (r.Volume < 0f || r.Volume > 1f) Error(Audio, i, r.Id, "Volume", "the volume lies from 0 to 1");
            }
            for (int i = 0; i < Code.List.Count; i++)
            {
                var r = Code.List[i];
                if (string.IsNullOrEmpty(r.Name)) { Error(Code, i, r.Id, "Name", "the localisation key is empty"); continue; }
                // A missing language has an empty map, so without the m_Tables test each code row
                // would be reported again for a table already known to be missing.
                foreach (string lang in Languages)
                    if (m_Texts.TryGetValue(lang, out var texts) && m_Tables.ContainsKey(lang) && !texts.ContainsKey(r.Name))
                        Error(Code, i, r.Id, "Name", $"key {r.Name} has no {lang} text");
            }
            // Runs one way: a key in another language must exist in the reference language. The
            // fault is filed under the reference table, because that is where the text has to be
            // added; no row exists there, hence row -1.
            if (m_Texts.TryGetValue(ReferenceLanguage, out var reference) && m_Tables.ContainsKey(ReferenceLanguage))
                foreach (string lang in Languages)
                {
                    if (lang == ReferenceLanguage || !m_Tables.ContainsKey(lang)) continue;
                    foreach (var key in m_Texts[lang].Keys)
                        if (!reference.ContainsKey(key)) Error(ReferenceLanguage, -1, key, "Key", $"key {key} of {lang} has no {ReferenceLanguage} text");
                }
            for (int i = 0; i < Prefab.List.Count; i++)
            {
                var r = Prefab.List[i];
                if (r.AssetCategory < 1 || r.AssetCategory > 16) Error(Prefab, i, r.Id, "AssetCategory", $"{r.AssetCategory} is not an asset category (1 to 16)");
                // The comparisons are ordinal, so case counts: a path ending in ".Prefab" is
                // refused.
                if (r.AssetPath == null || !r.AssetPath.StartsWith("Assets/Download/", StringComparison.Ordinal) || !r.AssetPath.EndsWith(".prefab", StringComparison.Ordinal) || r.AssetPath.Contains(' '))
                    Error(Prefab, i, r.Id, "AssetPath", "a template path is \"Assets/Download/.../NAME.prefab\" without spaces");
                if (r.CullAbove < 0 || r.CullDelay < 0 || r.CullMaxPerPass < 0) Error(Prefab, i, r.Id, "CullAbove", "cull numbers are not negative");
                // The number per pass matters only when culling is switched on. A pass that
                // destroys 0 instances would never shrink the pool, so 0 is accepted only with
                // CullDespawned other than 1.
                if (r.CullDespawned == 1 && r.CullMaxPerPass < 1) Error(Prefab, i, r.Id, "CullMaxPerPass", "a culled pool destroys at least one instance per pass");
            }
            for (int i = 0; i < Effect.List.Count; i++)
            {
                var r = Effect.List[i];
                PrefabRef(Effect, i, r.Id, "PrefabId", r.PrefabId, true);
                Ref(Effect, i, r.Id, "SoundId", Audio, r.SoundId, true);
            }
            for (int i = 0; i < Scene.List.Count; i++)
            {
                var r = Scene.List[i];
                Ref(Scene, i, r.Id, "BGMId", Audio, r.BGMId, false);
                // Without this, a missing section table would bring two further errors for each
                // scene.
                if (!SceneDetail.Present) continue;
                // the map reads the section whose id is the map id; the scene manager loads the grade-2 sections
                var own = SceneDetail.Get(r.Id);
                // Two separate needs are checked for each scene. First, a section whose Id equals
                // the scene id must exist and also name that scene in SceneId; when it names
                // another scene, the fault is placed at the section row, found again by its
                // position in the list.
                if (!own.HasValue) Error(Scene, i, r.Id, "Id", $"DTSys_SceneDetail has no section {r.Id} (the map reads the section of its own id)");
                else if (own.Value.SceneId != r.Id) Error(SceneDetail.Table, SceneDetail.List.IndexOf(own.Value), r.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "SceneId", $"section {r.Id} must belong to scene {r.Id}");
                // Second, some section of the scene must have grade 2, and it need not be the one
                // with the scene's id. Scene 3 with only section 3 at grade 1 passes the check
                // above and fails here.
                bool loaded = false;
                foreach (var d in SceneDetail.List) loaded |= d.SceneId == r.Id && d.SceneGrade == 2;
                if (!loaded) Error(Scene, i, r.Id, "Id", "the scene has no section of grade 2, so nothing of it loads");
            }
            for (int i = 0; i < SceneDetail.List.Count; i++)
            {
                var r = SceneDetail.List[i];
                Ref(SceneDetail, i, r.Id, "SceneId", Scene, r.SceneId, false);
                if (string.IsNullOrEmpty(r.ScenePath)) Error(SceneDetail, i, r.Id, "ScenePath", "the engine scene name is empty");
                PrefabRef(SceneDetail, i, r.Id, "EnvironPrefabId", r.EnvironPrefabId, false);
            }
            for (int i = 0; i < Form.List.Count; i++)
            {
                var r = Form.List[i];
                // A slash is refused because the column holds a bare file name, not a path. Only
                // the Chinese column is checked, as its name serves for every language.
                if (string.IsNullOrEmpty(r.AssetPathChinese) || r.AssetPathChinese.Contains(' ') || r.AssetPathChinese.Contains('/'))
                    Error(Form, i, r.Id, "AssetPath_Chinese", "the form asset name is a file name without spaces (it is used for every language)");
            }
        }

        // ---- jobs, roles, animations
        private void CheckCharacters()
        {
            for (int i = 0; i < Job.List.Count; i++)
            {
                var r = Job.List[i];
                if (r.Id < 0 || r.Id > MaxJobId) Error(Job, i, r.Id, "Id", "job ids lie from 0 to 31 (the owned jobs are saved as a bit mask)");
                Ref(Job, i, r.Id, "RoleId", Role, r.RoleId, false);
                // A job's EquipmentId names a weapon grade (DTEquipFeatures), not a weapon kind
                // (DTEquipment), although the column has the same name as the one in
                // DTEquipFeatures that points to the kind.
                Ref(Job, i, r.Id, "EquipmentId", Grade, r.EquipmentId, false);
                if (r.HP < 1) Error(Job, i, r.Id, "HP", "a job has at least 1 hit point");
                if (r.MoveSpeed < 1) Error(Job, i, r.Id, "MoveSpeed", "a job moves");
                if (r.ConversionPrice < 0) Error(Job, i, r.Id, "ConversionPrice", "a price is not negative");
                if (string.IsNullOrEmpty(r.DisplayName)) Error(Job, i, r.Id, "DisplayName", "the shown name is empty");
                // The rule binds only roles that a job uses; a role used just by enemies may have
                // a template id that differs from its own. A role that does not exist was reported
                // by the Ref above and is skipped.
                var role = Role.Get(r.RoleId);
                if (role.HasValue && role.Value.PrefabId != role.Value.Id)
                    Error(Role.Table, Role.List.IndexOf(role.Value), role.Value.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "PrefabId",
                        "a playable role's skin template id equals its role id (a bought skin is put on by role id)");
            }
            // Collects the animation groups that have at least one clip, so the role loop below
            // can test AnimGroupId without scanning the animations for each role.
            var groups = new HashSet<int>();
            foreach (var a in Anim.List) groups.Add(a.GroupId);
            for (int i = 0; i < Anim.List.Count; i++)
            {
                var r = Anim.List[i];
                if (string.IsNullOrEmpty(r.AnimPath) || r.AnimPath.Contains(' ') || r.AnimPath.Contains('/'))
                    Error(Anim, i, r.Id, "AnimPath", "the clip name is a file name without spaces");
                if (r.InitLoad == 0 && r.Expire < 1) Error(Anim, i, r.Id, "Expire", "a clip loaded on demand needs an expiry");
            }
            for (int i = 0; i < Role.List.Count; i++)
            {
                var r = Role.List[i];
                PrefabRef(Role, i, r.Id, "PrefabId", r.PrefabId, false);
                if (Anim.Present && !groups.Contains(r.AnimGroupId)) Error(Role, i, r.Id, "AnimGroupId", $"no DTRoleAnimation row has GroupId {r.AnimGroupId}");
            }

            // every (role, action type) the game composes must name its own category row
            var owners = new Dictionary<int, string>();
            // A set, because several jobs may share a role and its category rows need checking
            // only once. Each job role needs two rows, one per action type, and both are treated
            // as attacking.
            var jobRoles = new HashSet<int>();
            foreach (var j in Job.List) jobRoles.Add(j.RoleId);
            foreach (int roleId in jobRoles)
                foreach (int type in new[] { CharacterTableRules.RoleActionCommon, CharacterTableRules.RoleActionMP7 })
                    NeedCategory(owners, roleId, type, true);
            // An enemy type counts as armed when an attribute set naming it has a weapon, that is,
            // a non-zero EquipAttributeId. It must be filled before the enemy loop, which passes
            // the answer on to NeedCategory.
            var armed = new HashSet<int>();
            foreach (var a in Attribute.List)
            {
                var e = Enemy.Get(a.EnemyId);
                if (e.HasValue && a.EquipAttributeId != 0) armed.Add(e.Value.Id);
            }
            foreach (var e in Enemy.List) NeedCategory(owners, e.RoleId, CharacterTableRules.RoleActionNone, armed.Contains(e.Id));
        }

        /// <summary>
        /// Checks that the category row composed from a role and an action type exists, belongs to
        /// that pair alone, and uses only clips from the role's own animation group. The owners map
        /// is shared by all calls of one check, so job roles and enemy roles are compared with each
        /// other.
        /// </summary>
        private void NeedCategory(Dictionary<int, string> owners, int roleId, int type, bool attacks)
        {
            if (!Category.Present || !Role.Present) return;
            int id = CharacterTableRules.AnimCategoryId(roleId, type);
            string who = type == CharacterTableRules.RoleActionNone ? $"role {roleId}" : $"role {roleId} with action type {type}";
            // The id is computed, so two different pairs can arrive at the same number and would
            // then share one row. The descriptive text identifies the owner: the same text again
            // is a repeat and no fault, a different text is a collision.
            if (owners.TryGetValue(id, out var other))
            {
                if (other != who) Error(Category.Table, -1, id.ToString(System.Globalization.CultureInfo.InvariantCulture), "Id", $"category id {id} is composed by both {other} and {who}");
                return;
            }
            owners[id] = who;
            var cat = Category.Get(id);
            if (!cat.HasValue) { Error(Category.Table, -1, id.ToString(System.Globalization.CultureInfo.InvariantCulture), "Id", $"{who} needs category row {id}"); return; }
            // Get returns the row without its position, so the position is searched for in order
            // to report it.
            int row = Category.List.IndexOf(cat.Value);
            var role = Role.Get(roleId);
            if (!role.HasValue) return;
            // Ids of the clips in this role's group. A clip that exists in DTRoleAnimation but
            // belongs to another group still counts as a fault below.
            var set = new HashSet<int>();
            foreach (var a in Anim.List) if (a.GroupId == role.Value.AnimGroupId) set.Add(a.Id);
            var c = cat.Value;
            void Column(string name, int anim, bool required)
            {
                // In an optional column 0 means that the role has no such animation. In a required
                // one 0 is tested like any id, so it fails unless the group has a clip 0.
                if (anim == 0 && !required) return;
                if (!set.Contains(anim)) Error(Category, row, id, name, $"animation {anim} is not in the set of {who} (group {role.Value.AnimGroupId})");
            }
            Column("IdleNormalAnimId", c.IdleNormalAnimId, true);
            Column("WalkAnimId", c.WalkAnimId, false);
            Column("RunAnimId", c.RunAnimId, false);
            Column("DieRunAnimId", c.DieRunAnimId, false);
            Column("SquatAnimId", c.SquatAnimId, false);
            Column("BossTurnLeft", c.BossTurnLeft, false);
            Column("BossTurnRight", c.BossTurnRight, false);
            Column("PrepareToAttack", c.PrepareToAttack, false);
            Column("RetractAttack", c.RetractAttack, false);
            Column("TurnBackId", c.TurnBackId, false);
            Column("InjuryAnimId", c.InjuryAnimId, false);
            // The elements are required, so a 0 cannot be used to fill up the vector to the needed
            // length.
            for (int k = 0; k < c.AttackLength; k++) Column("Attack", c.Attack(k), true);
            // Roles that do not attack may have fewer elements or none, but those they do have
            // were still checked by the loop above.
            if (attacks && c.AttackLength < AttackAnimationCount)
                Error(Category, row, id, "Attack", $"{who} holds a weapon, so Attack needs {AttackAnimationCount} animations (indexes 0 to 4), it has {c.AttackLength}");
        }

        // ---- enemies, weapons, bullets
        private void CheckCombat()
        {
            for (int i = 0; i < Enemy.List.Count; i++)
            {
                var r = Enemy.List[i];
                Ref(Enemy, i, r.Id, "RoleId", Role, r.RoleId, false);
                // Looked up by hand instead of through Ref, because the row is needed for the way
                // back: if enemy 101 names set 7 and set 7 has EnemyId 102, both references
                // resolve and yet do not match.
                var set = Attribute.Get(r.EnemyAttributeId);
                if (Attribute.Present && !set.HasValue) Error(Enemy, i, r.Id, "EnemyAttributeId", $"DTEnemyAttribute has no row {r.EnemyAttributeId}");
                else if (set.HasValue && set.Value.EnemyId != r.Id) Error(Enemy, i, r.Id, "EnemyAttributeId", $"attribute set {r.EnemyAttributeId} is for enemy type {set.Value.EnemyId}");
            }
            for (int i = 0; i < Attribute.List.Count; i++)
            {
                var r = Attribute.List[i];
                Ref(Attribute, i, r.Id, "EnemyId", Enemy, r.EnemyId, false);
                Ref(Attribute, i, r.Id, "EquipAttributeId", EnemyWeaponAttribute, r.EquipAttributeId, true);
                if (r.HP < 1) Error(Attribute, i, r.Id, "HP", "an enemy has at least 1 hit point");
                // The range matters only with a weapon: EquipAttributeId 0 means unarmed, and such
                // an enemy may have range 0.
                if (r.EquipAttributeId != 0 && r.AttackRange <= 0f) Error(Attribute, i, r.Id, "AttackRange", "an armed enemy needs a sight radius");
                if (r.MoveSpeed < 0f || r.RunSpeed < 0f) Error(Attribute, i, r.Id, "MoveSpeed", "speeds are not negative");
            }
            for (int i = 0; i < EnemyWeaponAttribute.List.Count; i++)
            {
                var r = EnemyWeaponAttribute.List[i];
                Ref(EnemyWeaponAttribute, i, r.Id, "EnemyEquipId", EnemyWeapon, r.EnemyEquipId, false);
                Ref(EnemyWeaponAttribute, i, r.Id, "AmmunitionId", Ammo, r.AmmunitionId, false);
                Ref(EnemyWeaponAttribute, i, r.Id, "AudioId", Audio, r.AudioId, true);
                if (r.AmmunitionNumber < 1) Error(EnemyWeaponAttribute, i, r.Id, "AmmunitionNumber", "a weapon fires at least one bullet");
            }
            for (int i = 0; i < EnemyWeapon.List.Count; i++)
            {
                var r = EnemyWeapon.List[i];
                PrefabRef(EnemyWeapon, i, r.Id, "PrefabId", r.PrefabId, false);
                PrefabRef(EnemyWeapon, i, r.Id, "ShieldPrefabId", r.ShieldPrefabId, true);
            }
            for (int i = 0; i < Equipment.List.Count; i++)
            {
                var r = Equipment.List[i];
                // The template may be 0 for a weapon kind, whereas each grade in the loop below
                // must name one.
                PrefabRef(Equipment, i, r.Id, "PrefabId", r.PrefabId, true);
                Ref(Equipment, i, r.Id, "AudioId", Audio, r.AudioId, true);
            }
            // Maps a weapon kind and grade to the row that took it, so each kind has at most one
            // NoMax and one Max row. If rows 4 and 9 both have EquipmentId 2 and EquipmentType 2,
            // row 9 is reported and the message names 4. A grade outside 1 and 2 is never stored.
            var grades = new Dictionary<(int Kind, int Grade), int>();
            for (int i = 0; i < Grade.List.Count; i++)
            {
                var r = Grade.List[i];
                Ref(Grade, i, r.Id, "EquipmentId", Equipment, r.EquipmentId, false);
                PrefabRef(Grade, i, r.Id, "PrefabId", r.PrefabId, false);
                Ref(Grade, i, r.Id, "AmmunitionId", Ammo, r.AmmunitionId, false);
                Ref(Grade, i, r.Id, "AudioId", Audio, r.AudioId, true);
                if (r.EquipType < 1 || r.EquipType > 3) Error(Grade, i, r.Id, "EquipType", "the weapon kind is Knife 1, Gun 2 or LongKnife 3");
                if (r.EquipmentType != 1 && r.EquipmentType != 2) Error(Grade, i, r.Id, "EquipmentType", "the grade is NoMax 1 or Max 2");
                else if (grades.TryGetValue((r.EquipmentId, r.EquipmentType), out int other))
                    Error(Grade, i, r.Id, "EquipmentType", $"weapon kind {r.EquipmentId} already has a {(r.EquipmentType == 2 ? "Max" : "NoMax")} grade ({other})");
                else grades[(r.EquipmentId, r.EquipmentType)] = r.Id;
                if (r.AmmunitionNumber < 1) Error(Grade, i, r.Id, "AmmunitionNumber", "a weapon fires at least one bullet");
                if (r.AttackRange <= 0f) Error(Grade, i, r.Id, "AttackRange", "a weapon reaches further than 0");
            }
            for (int i = 0; i < Ammo.List.Count; i++)
            {
                var r = Ammo.List[i];
                PrefabRef(Ammo, i, r.Id, "PrefabId", r.PrefabId, false);
                if (r.AmmunitionSpeed <= 0f) Error(Ammo, i, r.Id, "AmmunitionSpeed", "a bullet flies faster than 0");
            }
        }

        // ---- tasks, levels, rosters, traps
        private void CheckTasks()
        {
            if (Task.Present)
            {
                if (Task.List.Count < MinTaskCount)
                    Error(Task.Table, -1, null, null, $"the game needs at least {MinTaskCount} tasks (tasks past the end wrap onto tasks 10 to 20), found {Task.List.Count}");
                // The row count sets the expected range. With 21 rows whose ids are 0 to 19 and
                // 21, this loop reports task 20 as missing, and the range check below reports the
                // row with id 21.
                for (int id = 0; id < Task.List.Count; id++)
                    if (!Task.Has(id)) Error(Task.Table, -1, id.ToString(System.Globalization.CultureInfo.InvariantCulture), "Id", $"task ids run from 0 without gaps: task {id} is missing");
            }
            for (int i = 0; i < Task.List.Count; i++)
            {
                var r = Task.List[i];
                if (r.Id < 0 || r.Id >= Task.List.Count) Error(Task, i, r.Id, "Id", $"task ids run from 0 to {Task.List.Count - 1}");
                if (!TaskTableRules.TryGetTaskNumber(r.Name, out _)) Error(Task, i, r.Id, "Name", $"\"{r.Name}\" is not of the form prefix_N");
                Ref(Task, i, r.Id, "SceneId", Scene, r.SceneId, false);
                Ref(Task, i, r.Id, "EnemyMusterId", Muster, r.EnemyMusterId, false);
                // Range first and existence second, so a bad boss id gives one error rather than
                // two. The range is narrower than EnemyTypes: type 1000 is a valid enemy but not a
                // valid boss.
                if (r.BossId < 101 || r.BossId > 107) Error(Task, i, r.Id, "BossId", $"the boss is an enemy type from 101 to 107, not {r.BossId}");
                else Ref(Task, i, r.Id, "BossId", Enemy, r.BossId, false);
                if (r.LevelType > 2) Error(Task, i, r.Id, "LevelType", "the task kind is None 0, General 1 or Hostage 2");
                int count = TaskTableRules.LevelCount(r);
                if (count == 0) Error(Task, i, r.Id, "Level", "the task has no level");
                if (r.Id == 0 && (r.LevelLength == 0 || r.Level(0) == 0)) Error(Task, i, r.Id, "Level", "the first element of task 0 is a new game's level and may not be 0");
                var seen = new HashSet<int>();
                for (int k = 0; k < r.LevelLength; k++)
                {
                    int level = r.Level(k);
                    // A zero element names no level, so it is passed over and may occur more than
                    // once.
                    if (level == 0) continue;
                    if (!seen.Add(level)) Error(Task, i, r.Id, "Level", $"level {level} appears twice (a level is found by its first position)");
                    // A level id does double duty: it is the id of a DTLevel row and also of the
                    // object template of that level, so it has to exist in both tables.
                    Ref(Task, i, r.Id, "Level", Level, level, false);
                    PrefabRef(Task, i, r.Id, "Level", level, false);
                }
                // The count guard keeps the index count - 1 from becoming -1. A task without
                // levels was reported above.
                if (count > 0 && Level.Present)
                {
                    int last = TaskTableRules.GetLevel(r, count - 1, true);
                    var lastRow = Level.Get(last);
                    if (lastRow.HasValue && lastRow.Value.Type == 1) Error(Task, i, r.Id, "Level", $"the last level {last} is the task's boss level and may not be a shop");
                }
            }
            for (int i = 0; i < Level.List.Count; i++)
            {
                var r = Level.List[i];
                // The level's own id is the template id, so a level that no task uses needs a
                // template as well.
                PrefabRef(Level, i, r.Id, "Id", r.Id, false);
                if (r.Type < 0 || r.Type > 5) Error(Level, i, r.Id, "Type", "the level kind lies from 0 to 5");
            }
            for (int i = 0; i < Muster.List.Count; i++)
            {
                var r = Muster.List[i];
                // EnemyAttributeLength is 0 both for an absent vector and for an empty one, so
                // only the raw bytes tell them apart: null means absent.
                if (r.GetEnemyAttributeBytes() == null) Error(Muster, i, r.Id, "EnemyAttribute", "the roster vector must be present (it may be empty)");
                // Zero is allowed in the roster and refers to no attribute set; any other element
                // must be a DTEnemyAttribute row.
                for (int k = 0; k < r.EnemyAttributeLength; k++) Ref(Muster, i, r.Id, "EnemyAttribute", Attribute, r.EnemyAttribute(k), true);
            }
            // Among the organs only Camera_2 has its bullet checked; both cameras need a positive
            // angle. An organ without a row is skipped here.
            var camera = Organ.Get(OrganId.Camera_2);
            if (camera.HasValue) Ref(Organ, Organ.List.IndexOf(camera.Value), OrganId.Camera_2, "AmmunitionId", Ammo, camera.Value.AmmunitionId, false);
            foreach (int id in new[] { OrganId.Camera_1, OrganId.Camera_2 })
            {
                var c = Organ.Get(id);
                if (c.HasValue && c.Value.RotationAngle <= 0) Error(Organ, Organ.List.IndexOf(c.Value), id, "RotationAngle", "a camera sweeps a positive angle");
            }
            var alarm = Organ.Get(OrganId.Blarm);
            if (alarm.HasValue && alarm.Value.AlarmDuration < 1) Error(Organ, Organ.List.IndexOf(alarm.Value), OrganId.Blarm, "AlarmDuration", "the alarm sounds at least one second");
        }

        // ---- props and the store
        private static readonly Dictionary<int, (int Kind, string? Buff)> s_FixedProps = new()
        {
            [1] = (1, null), [2] = (1, null), [3] = (1, null),
            [14] = (3, null), [15] = (3, null),
            [17] = (4, PropStoreRules.BuffMoveSpeed), [18] = (4, PropStoreRules.BuffCamouflage), [19] = (4, PropStoreRules.BuffJammers),
            [20] = (4, PropStoreRules.BuffMasterKey), [21] = (4, PropStoreRules.BuffSpyCamouflage),
        };

        /// <summary>
        /// Checks the props and everything that refers to them. The sets equipmentProps and priced
        /// are built by earlier loops for later ones, so the order of the loops matters.
        /// </summary>
        private void CheckProps()
        {
            // Looks for each id from 1 to the number of rows. Three props with ids 1, 2 and 4 give
            // one error, for the missing id 3.
            if (Prop.Present)
                for (int id = 1; id <= Prop.List.Count; id++)
                    if (!Prop.Has(id)) Error(Prop.Table, -1, id.ToString(System.Globalization.CultureInfo.InvariantCulture), "Id", $"prop ids run from 1 without gaps (the store's icon of a prop is its id - 1): prop {id} is missing");
            // Weapon grades that have a prop, gathered while the props are walked and used
            // afterwards to find top grades without one.
            var equipmentProps = new HashSet<int>();
            for (int i = 0; i < Prop.List.Count; i++)
            {
                var r = Prop.List[i];
                if (string.IsNullOrEmpty(r.GameName)) Error(Prop, i, r.Id, "GameName", "the shown name is empty");
                // PropType decides which table PropTypeId points into, so the same number means
                // different things for different kinds. A new kind needs a case here and a look at
                // the two overlap checks below.
                switch (r.PropType)
                {
                    case 1: Ref(Prop, i, r.Id, "PropTypeId", Dollar, r.PropTypeId, false); break;
                    case 2:
                        Ref(Prop, i, r.Id, "PropTypeId", Grade, r.PropTypeId, false);
                        if (r.PropTypeId != r.Id) Error(Prop, i, r.Id, "PropTypeId", "a weapon prop's id equals its weapon grade id (the third reel reads one for the other)");
                        equipmentProps.Add(r.PropTypeId);
                        break;
                    case 3: Ref(Prop, i, r.Id, "PropTypeId", ManyBrush, r.PropTypeId, false); break;
                    case 4: Ref(Prop, i, r.Id, "PropTypeId", SingleBrush, r.PropTypeId, false); break;
                    default: Error(Prop, i, r.Id, "PropType", $"{r.PropType} is no prop kind (1 Dollar, 2 GeneralEquipment, 3 ManyBrush, 4 SingleBrush)"); break;
                }
                // the store tells money and weapons apart by looking the PropTypeId up in those tables
                if (r.PropType != 1 && Dollar.Has(r.PropTypeId)) Error(Prop, i, r.Id, "PropTypeId", $"{r.PropTypeId} also names a DTDollar row, so the store would count the prop as money");
                // The overlap counts even when the prop's own reference is right: a ManyBrush prop
                // with PropTypeId 5 is refused if a DTEquipFeatures row 5 exists, because the
                // lookup in that table would succeed.
                if (r.PropType != 2 && Grade.Has(r.PropTypeId)) Error(Prop, i, r.Id, "PropTypeId", $"{r.PropTypeId} also names a DTEquipFeatures row, so the store would count the prop as a weapon");
                // Some prop ids have a set role, listed in s_FixedProps with a kind and, for the
                // buffs, a name. Prop 17 must be of kind 4 and point to the DTSingleBrush row
                // named BuffMoveSpeed. The name is compared only if the kind is right.
                if (s_FixedProps.TryGetValue(r.Id, out var fixedProp))
                {
                    if (r.PropType != fixedProp.Kind) Error(Prop, i, r.Id, "PropType", $"prop {r.Id} has a fixed role and must be of kind {fixedProp.Kind}");
                    else if (fixedProp.Buff != null)
                    {
                        var buff = SingleBrush.Get(r.PropTypeId);
                        if (buff.HasValue && buff.Value.Name != fixedProp.Buff) Error(Prop, i, r.Id, "PropTypeId", $"prop {r.Id} is the \"{fixedProp.Buff}\" buff, its row names \"{buff.Value.Name}\"");
                    }
                }
            }
            for (int i = 0; i < Grade.List.Count; i++)
            {
                var g = Grade.List[i];
                // Only Max grades (EquipmentType 2) need a prop; a NoMax grade may go without. If
                // the prop table did not load, the set is empty and says nothing, hence the
                // Present test.
                if (g.EquipmentType == 2 && Prop.Present && !equipmentProps.Contains(g.Id))
                    Error(Grade, i, g.Id, "EquipmentType", "a top grade is offered on the third reel through its prop, but no prop names it");
            }
            for (int i = 0; i < SingleBrush.List.Count; i++)
            {
                var r = SingleBrush.List[i];
                // Relies on PropStoreRules.BuffOf to turn the name into a buff, so a misspelt name
                // gives None and is caught here instead of selecting nothing in the game.
                if (PropStoreRules.BuffOf(r.Name) == PropBuff.None) Error(SingleBrush, i, r.Id, "Name", $"\"{r.Name}\" selects no buff (names are compared exactly)");
                if (r.Name == PropStoreRules.BuffMoveSpeed && r.ImproveMovingSpeed < 1) Error(SingleBrush, i, r.Id, "ImproveMovingSpeed", "the speed buff adds speed");
            }
            for (int i = 0; i < ManyBrush.List.Count; i++)
            {
                var r = ManyBrush.List[i];
                // Once negatives are excluded, a sum of 0 means that both are 0. So 0 and 5 pass,
                // 0 and 0 fail, and -5 and 10 fail although their sum is positive.
                if (r.IncreasedHp < 0 || r.IncreasedShield < 0 || r.IncreasedHp + r.IncreasedShield == 0) Error(ManyBrush, i, r.Id, "IncreasedHp", "a pack restores hit points or shield");
            }
            for (int i = 0; i < Dollar.List.Count; i++)
                if (Dollar.List[i].DollarCount < 1) Error(Dollar, i, Dollar.List[i].Id, "DollarCount", "a money prop gives money");
            for (int i = 0; i < Prices.List.Count; i++)
            {
                var r = Prices.List[i];
                Ref(Prices, i, r.Id, "PropId", Prop, r.PropId, false);
                if (r.PropertyPrices < 1) Error(Prices, i, r.Id, "PropertyPrices", "an offer costs money");
            }
            // Props with at least one offer. An offer is what unlocks a pushed prop, so the loop
            // below requires each pushed prop to be in this set.
            var priced = new HashSet<int>();
            foreach (var p in Prices.List) priced.Add(p.PropId);
            for (int i = 0; i < Push.List.Count; i++)
            {
                var r = Push.List[i];
                Ref(Push, i, r.Id, "PropId", Prop, r.PropId, false);
                if (Prices.Present && !priced.Contains(r.PropId)) Error(Push, i, r.Id, "PropId", $"pushed prop {r.PropId} has no DTPropPrices offer, so it can never be unlocked");
            }
            Reel(Reel1, r => (r.Id, r.PropId, r.RefreshProbability));
            Reel(Reel2, r => (r.Id, r.PropId, r.RefreshProbability));
            Reel(Reel3, r => (r.Id, r.PropId, r.RefreshProbability));
        }

        /// <summary>
        /// Checks one reel: each entry names an existing prop and at least one of them can be
        /// drawn. The read function picks the three needed columns, since the reel row types have
        /// no common base.
        /// </summary>
        private void Reel<T>(Rows<T> rows, Func<T, (int Id, int PropId, int Weight)> read) where T : struct
        {
            if (!rows.Present) return;
            int total = 0;
            for (int i = 0; i < rows.List.Count; i++)
            {
                var (id, propId, weight) = read(rows.List[i]);
                if (weight < 0) Error(rows, i, id, "RefreshProbability", "a weight is not negative");
                // A row with both id 0 and prop 0 is passed over as naming no prop, and its weight
                // is left out of the total. A prop 0 under any other id is a broken reference.
                if (id == 0 && propId == 0) continue;
                Ref(rows, i, id, "PropId", Prop, propId, false);
                // A negative weight counts as 0 so it cannot cancel a good one: weights 5 and -5
                // give a total of 5, and only the negative weight is reported.
                total += Math.Max(0, weight);
            }
            if (total < 1) Error(rows.Table, -1, null, "RefreshProbability", "the reel has nothing to draw (the weights sum to 0)");
        }

        /// <summary>
        /// Accepts ASCII letters and digits only, so accented or Chinese characters are refused. An
        /// empty key would pass, which is why LoadTexts rejects it beforehand.
        /// </summary>
        private static bool IsKey(string key)
        {
            foreach (char c in key)
                if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '.')) return false;
            return true;
        }

        /// <summary>
        /// Lets string.Format itself judge the text, so the rules are the ones used when a text is
        /// formatted. The exception is the expected answer for a bad text and becomes false.
        /// </summary>
        private static bool FormatHolds(string text)
        {
            try
            {
                // Ten arguments cover the placeholders {0} to {9}. "{0} of {1}" passes and so does
                // "{{", which is an escaped brace; a lone "{" throws, and so does "{10}", because
                // it has no argument.
                _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, "a", "b", "c", "d", "e", "f", "g", "h", "i", "j");
                return true;
            }
            catch (FormatException)
            {
                return false;
            }
        }
    }
}
