using System.Numerics;
using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// The skin recommendation on the victory road: one affordable job the player does not own, its model on a stage
/// seen through a preview camera, its price, a buy button (3019, put on at once) and a button that declines. Leaving
/// by either button closes the form first and then runs the opener's action.
/// </summary>
public sealed class UISkinRecommend : UIFormBase
{
    public Sprite[] m_skinknife = Array.Empty<Sprite>();
    public GameObject? Camera;
    public GameObject? m_SkinModelPos;
    public RoleCtrl? m_RoleCtrl;
    public GameObject? CameraSenceObj;
    public RawImage? m_RawImage;
    public Label? m_ConversionPrice;
    public Button? m_Buy;
    public Button? m_NoThanks;
    public Label? m_NoThanks_text;
    public BaseAction? m_IsbuySkinCall;
    public UIDataManager.JobListItem? m_JobListItem;
    public Image? m_weapon_icon;
    public Transform? m_light_rotation;

    private RenderTexture? m_Target;
    private bool m_Open;

    protected override void OnInit(object? userData)
    {
        Camera ??= Transform.FindDeep("Camera")?.GameObject;
        m_RawImage ??= Find<RawImage>("Preview");
        m_ConversionPrice ??= Find<Label>("Price");
        m_Buy ??= Find<Button>("Buy");
        m_NoThanks ??= Find<Button>("NoThanks");
        m_NoThanks_text ??= Find<Label>("NoThanksText");
        m_weapon_icon ??= Find<Image>("Weapon");
        m_light_rotation ??= Transform.FindDeep("Light");
        if (m_skinknife.Length == 0) m_skinknife = StoreArt.JobWeapons(Math.Max(1, default(DTJobList).GetList().Count));
        GameUtil.AddListener(m_Buy, Buy);
        GameUtil.AddListener(m_NoThanks, PopCall);
        if (m_RawImage != null) m_RawImage.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
    }

    private T? Find<T>(string name) where T : class => Transform.FindDeep(name)?.GetComponent<T>();

    protected override void OnOpen(object? userData)
    {
        m_Open = true;
        var bag = userData as BaseParams;
        m_IsbuySkinCall = bag?.ActionParam1;
        GameObjectUtil.SetText(m_NoThanks_text, GameEntry.Localization.GetLanguageString(SysCode.NoThanks) ?? "");
        if (m_light_rotation != null) UtilsUI.LoopRotate(m_light_rotation, 2f);
        // the win road names the offered job in the payload
        if (bag != null && bag.IntParam1 > 0) OfferJob(bag.IntParam1);
    }

    private void OfferJob(int jobId)
    {
        var users = GameEntry.Data.UserDataManager;
        var jobs = GameEntry.Data.UIDataManager.GetJobList(users.GetAllUnlockJobId());
        for (int i = 0; i < jobs.Count; i++)
        {
            if (jobs[i].Id != jobId) continue;
            Creatskin(jobs[i]);
            return;
        }
        Engine.Log.Error("the recommendation has no job row " + jobId, this);
    }

    protected override void OnClose()
    {
        m_Open = false;
        CloseSkin();
        // a closed form keeps its object: its stage camera must not go on drawing
        if (CameraSenceObj.IsAlive()) CameraSenceObj!.SetActive(false);
        if (m_light_rotation != null) UtilsUI.RemoveLoopObject(m_light_rotation.GameObject, false);
    }

    protected override void OnBeforDestroy()
    {
        m_Buy?.OnClick.RemoveAllListeners();
        m_NoThanks?.OnClick.RemoveAllListeners();
    }

    /// <summary>Offers <paramref name="job"/>: a fresh stage with its character, its weapon picture and price.</summary>
    public void Creatskin(UIDataManager.JobListItem job)
    {
        m_JobListItem = job;
        if (m_weapon_icon != null) m_weapon_icon.Sprite = job.Id - 1 >= 0 && job.Id - 1 < m_skinknife.Length ? m_skinknife[job.Id - 1] : null;
        if (CameraSenceObj.IsAlive()) EngineObject.Destroy(CameraSenceObj!);
        CameraSenceObj = null;
        if (Camera != null)
        {
            CameraSenceObj = GameObject.Instantiate(Camera, Transform, false);
            CameraSenceObj.Name = "CameraStage";
            CameraSenceObj.Transform.Position = UIShop.StagePosition;
            CameraSenceObj.SetActive(true);
            m_SkinModelPos = CameraSenceObj.Transform.ChildCount > 0 ? CameraSenceObj.Transform.GetChild(0).GameObject : CameraSenceObj;
            var eye = CameraSenceObj.GetComponentInChildren<Camera>(true);
            if (eye != null)
            {
                m_Target ??= new RenderTexture(UIShop.PreviewSize, UIShop.PreviewSize);
                eye.TargetTexture = m_Target;
                if (m_RawImage != null) m_RawImage.RenderTexture = m_Target;
            }
        }
        CloseSkin();
        GameObjectUtil.SetText(m_ConversionPrice, GameUtil.ToMoneyString(job.ConversionPrice));
        var row = default(DTJobList).GetEntity(job.Id);
        if (!row.HasValue)
        {
            Engine.Log.Error("the recommendation has no job row " + job.Id, this);
            return;
        }
        var record = RoleInfoMainPlayer.CreatePreview(row.Value);
        int actionType = record.EquipmentInfo is MainPlayerEquipmentInfo info ? (int)info.RoleActionType : -1;
        var stage = CameraSenceObj;
        GameEntry.Data.RoleDataManager.CreatePlayerByRoleId(record.RoldId, role =>
        {
            // a later offer or a close came first: this character is not wanted any more
            if (this.IsGone() || !ReferenceEquals(stage, CameraSenceObj) || !m_Open || m_RoleCtrl != null)
            {
                GameEntry.Data?.RoleDataManager.DespawnRole(role);
                return;
            }
            m_RoleCtrl = role;
            SkinShowcase.Stand(role, record, m_SkinModelPos != null ? m_SkinModelPos.Transform : Transform);
        }, actionType);
    }

    /// <summary>Hands the preview character back to the role registry.</summary>
    public void CloseSkin()
    {
        if (m_RoleCtrl != null) GameEntry.Data?.RoleDataManager.DespawnRole(m_RoleCtrl);
        m_RoleCtrl = null;
    }

    private void Buy()
    {
        if (m_JobListItem != null)
        {
            var bag = GameEntry.Pool != null ? GameEntry.Pool.DequeueClassObject<BaseParams>() : new BaseParams();
            bag.Reset();
            bag.IntParam1 = m_JobListItem.Id;
            bag.BoolParam1 = false;
            GameEntry.Event.CommonEvent.Dispatch(CommonEventId.BuyingSkin, bag);
        }
        PopCall();
    }

    /// <summary>Closes the recommendation, then runs the opener's action.</summary>
    public void PopCall()
    {
        GameEntry.UI.CloseUIForm(UIFormWindowId.UI_SkinRecommend);
        m_IsbuySkinCall?.Invoke();
    }
}
