using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// A developer aid for looking at forms in the running game: once the content check is done it reads the asset index
/// and the data tables itself and opens the given forms, the dialog and the message tip with sample texts. The tip is
/// shown again whenever it closes, so it stays on screen.
/// </summary>
public sealed class UIFormPreview : Behaviour
{
    public const string SampleTitle = "提示";
    public const string SampleContent = "网络连接失败，请检查网络后重试";
    public const string SampleTip = "金币不足";

    private int[] m_FormIds = [];
    private bool m_Requested;
    private bool m_IndexIn;
    private bool m_Opened;

    /// <summary>Makes the preview object for the form ids.</summary>
    public static UIFormPreview Create(IReadOnlyList<int> formIds)
    {
        var preview = new GameObject("UIFormPreview").AddComponent<UIFormPreview>();
        preview.m_FormIds = [.. formIds];
        return preview;
    }

    protected override void Update()
    {
        if (GameEntry.Procedure == null || GameEntry.Resource == null || GameEntry.DataTable == null) return;
        if (!m_Requested)
        {
            // the version check hands over to the preload once the bundle lists are in
            if (GameEntry.Procedure.CurrProcedureState < ProcedureState.Preload) return;
            m_Requested = true;
            GameEntry.Resource.InitAssetInfo(() => m_IndexIn = true);
            if (GameEntry.DataTable.TotalTableCount == 0) GameEntry.DataTable.LoadDataAllTable();
            return;
        }
        if (!m_Opened)
        {
            if (!m_IndexIn || !GameEntry.DataTable.IsLoadComplete) return;
            m_Opened = true;
            for (int i = 0; i < m_FormIds.Length; i++) Open(m_FormIds[i]);
            return;
        }
        if (Array.IndexOf(m_FormIds, UIFormWindowId.UI_MessageTIp) >= 0 && !IsOpenOrLoading(UIFormWindowId.UI_MessageTIp))
            GameEntry.UI.ShowMsgTip(SampleTip);
    }

    private static bool IsOpenOrLoading(int id) => GameEntry.UI.UIManager.IsExists(id) || GameEntry.UI.UIManager.IsLoading(id);

    private static void Open(int id)
    {
        switch (id)
        {
            case UIFormWindowId.UI_Dialog:
                GameEntry.UI.OpenDialogForm(DialogFormType.Confirm, SampleContent, SampleTitle, null, null);
                break;
            case UIFormWindowId.UI_MessageTIp:
                GameEntry.UI.ShowMsgTip(SampleTip);
                break;
            case UIFormWindowId.UI_RollingStore:
                // the shop level's store: reels, then the ad buttons and continue after a pick
                GameEntry.UI.OpenUIForm(id, new BaseParams { IntParam1 = (int)MyCommonEnum.LevelType.Shop });
                break;
            case UIFormWindowId.UI_Shop:
                GameEntry.UI.OpenUIForm(id, null, form =>
                {
                    var users = GameEntry.Data.UserDataManager;
                    (form as UIShop)?.SetData(users.GetAllUnlockJobId(), Math.Max(UserDataManager.FirstJobId, users.ShareUserData.CurrJobId));
                });
                break;
            case UIFormWindowId.UI_SkinRecommend:
                GameEntry.UI.OpenUIForm(id, new BaseParams { IntParam1 = 2 });
                break;
            case UIFormWindowId.UI_Seting:
                // opened with sound on and vibration off, the panel dropped down
                GameEntry.UI.OpenUIForm(id, new BaseParams { BoolParam1 = true, BoolParam2 = false }, form => (form as UISeting)?.EnabledDropDown());
                break;
            case UIFormWindowId.UI_BossEndShop:
                GameEntry.UI.OpenUIForm(id, null, f => (f as UIBossEndShop)?.SetData(GameEntry.Data?.UserDataManager.GetUnLockPropId()));
                break;
            default:
                GameEntry.UI.OpenUIForm(id, SamplePayload(id));
                break;
        }
    }

    /// <summary>Sample payloads of the screens that need one: a death in level 3 of 4, the third place of a group, a level's money of 50.</summary>
    private static BaseParams? SamplePayload(int id) => id switch
    {
        UIFormWindowId.UI_Death => new BaseParams { IntParam1 = 1, IntParam2 = 3, IntParam3 = 4 },
        UIFormWindowId.UI_Settlement => new BaseParams
        {
            IntParam1 = 3, IntParam2 = 5, IntParam3 = 1, IntParam4 = default(DTTaskList).GetEntity(1)?.Award ?? 0, IntParam5 = 1,
        },
        UIFormWindowId.UI_DoubleTheMoney => new BaseParams { IntParam1 = 50 },
        UIFormWindowId.UI_LevelTips => new BaseParams { IntParam1 = 1, IntParam2 = 2, IntParam3 = 4, IntParam4 = 1 },
        _ => null,
    };
}
