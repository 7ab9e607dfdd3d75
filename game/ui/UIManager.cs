using System.Globalization;
using System.Numerics;
using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// Opening and closing of forms: the open forms in order of opening, the ids whose template is loading and the stack
/// of open reverse-change forms. Main thread only; template loads call back on the main thread.
/// </summary>
public sealed class UIManager
{
    /// <summary>Full asset name of a form template from the row's asset name (templates are packed from assets/ui/).</summary>
    public const string UIFormAssetFormat = "Assets/ui/{0}.prefab";

    // PERF: lists walked by index; they hold the few open forms and keep their storage, so reopening allocates nothing.
    private readonly List<UIFormBase> m_OpenUIFormList = new();
    private readonly List<UIFormBase> m_ReverseChangeUIStack = new();
    private readonly List<int> m_LoadingUIFormList = new();
    private readonly KalmirUIManager m_Owner;

    public UIManager(KalmirUIManager owner)
    {
        m_Owner = owner;
    }

    /// <summary>
    /// Loads a template by full asset name and calls back with the counted entity, or null when it cannot be had.
    /// The content loader's main-asset load of the form category unless replaced.
    /// </summary>
    public BaseAction<string, BaseAction<ResourceEntity?>> AssetLoader { get; set; } = LoadFromContent;

    /// <summary>The open forms in order of opening.</summary>
    public IReadOnlyList<UIFormBase> OpenForms => m_OpenUIFormList;

    /// <summary>The open reverse-change forms, the top last.</summary>
    public IReadOnlyList<UIFormBase> ReverseChangeStack => m_ReverseChangeUIStack;

    /// <summary>The form ids whose template is loading, in order of request.</summary>
    public IReadOnlyList<int> LoadingForms => m_LoadingUIFormList;

    public static string GetAssetFullName(string assetName) => string.Format(CultureInfo.InvariantCulture, UIFormAssetFormat, assetName);

    /// <summary>
    /// Opens the form of the id as its row describes it: nothing (and no <paramref name="onOpen"/>) without a row, or
    /// for a single-instance id that is open or loading. A pooled form is opened again inside the call; otherwise the
    /// template loads and the new form opens at its first start.
    /// </summary>
    public void OpenUIForm(int UIFormWindowId, object? userData, BaseAction<UIFormBase>? onOpen)
    {
        DTSys_UIForm? found = default(DTSys_UIFormList).GetEntity(UIFormWindowId);
        if (found == null) return;
        var row = found.Value;
        if (!row.CanMulit && IsExists(UIFormWindowId)) return;

        var pooled = m_Owner.Dequeue(UIFormWindowId);
        if (pooled != null)
        {
            m_OpenUIFormList.Add(pooled);
            pooled.IsOpenInManager = true;
            if (!pooled.IsInitialized)
            {
                OpenBeforeFirstStart(row, pooled, userData, onOpen);
                return;
            }
            pooled.Open(userData, false);
            m_Owner.ShowUI(pooled);
            OpenUI(row, pooled, onOpen);
            return;
        }

        if (!row.CanMulit && IsLoading(UIFormWindowId)) return;
        LoadNew(UIFormWindowId, row, userData, onOpen);
    }

    // PERF: the callbacks that capture the opening live in their own methods, so the pooled path allocates nothing.
    private void OpenBeforeFirstStart(DTSys_UIForm row, UIFormBase pooled, object? userData, BaseAction<UIFormBase>? onOpen)
    {
        // pooled before its first start (a deactivated form): it opens at that start like a new form
        pooled.PrepareFirstOpen(userData, () => OpenUI(row, pooled, onOpen));
        m_Owner.ShowUI(pooled);
    }

    private void LoadNew(int id, DTSys_UIForm row, object? userData, BaseAction<UIFormBase>? onOpen)
    {
        m_LoadingUIFormList.Add(id);
        string assetName = (int)GameEntry.CurrLanguage <= 3 ? row.AssetPathChinese ?? "" : "";
        string path = GetAssetFullName(assetName);
        LoadUIAsset(path, entity => OnTemplateLoaded(id, row, path, userData, onOpen, entity));
    }

    /// <summary>Loads a form template through <see cref="AssetLoader"/>; a loader that throws counts as a failed load.</summary>
    public void LoadUIAsset(string assetPath, BaseAction<ResourceEntity?> onComplete)
    {
        try
        {
            AssetLoader(assetPath, onComplete);
        }
        catch (Exception e)
        {
            Log.Exception(e, null, "loading form template " + assetPath);
            onComplete(null);
        }
    }

    private static void LoadFromContent(string assetPath, BaseAction<ResourceEntity?> onComplete)
    {
        var resource = GameEntry.Resource;
        if (resource == null)
        {
            onComplete(null);
            return;
        }
        resource.ResourceLoaderManager.LoadMainAsset(AssetCategory.UIPrefab, assetPath, onComplete);
    }

    /// <summary>
    /// Loads the form of the id ahead of its first opening: made, hidden and pooled as if closed before it ever opened,
    /// so that opening takes it from the pool without a load. Nothing when one is open, pooled or loading.
    /// </summary>
    public void PreloadUIForm(int UIFormWindowId)
    {
        DTSys_UIForm? found = default(DTSys_UIFormList).GetEntity(UIFormWindowId);
        if (found == null || IsExists(UIFormWindowId) || IsLoading(UIFormWindowId)) return;
        var pooled = m_Owner.UIPool.Forms;
        for (int i = 0; i < pooled.Count; i++)
            if (pooled[i].UIFormId == UIFormWindowId && pooled[i].IsAlive()) return;
        var row = found.Value;
        int id = UIFormWindowId;
        m_LoadingUIFormList.Add(id);
        string assetName = (int)GameEntry.CurrLanguage <= 3 ? row.AssetPathChinese ?? "" : "";
        string path = GetAssetFullName(assetName);
        LoadUIAsset(path, entity =>
        {
            var form = MakeForm(id, row, path, entity);
            if (form == null) return;
            form.Init(id, row, row.UIGroupId, row.DisableUILayer == 1, row.IsLock == 1, null, null);
            // closed before its first start: pooled, and its first start only initialises it
            form.ToClose();
        });
    }

    private void OnTemplateLoaded(int id, DTSys_UIForm row, string path, object? userData, BaseAction<UIFormBase>? onOpen, ResourceEntity? entity)
    {
        var form = MakeForm(id, row, path, entity);
        if (form == null) return;
        form.Init(id, row, row.UIGroupId, row.DisableUILayer == 1, row.IsLock == 1, userData, () => OpenUI(row, form, onOpen));
        m_OpenUIFormList.Add(form);
        form.IsOpenInManager = true;
    }

    // the form made from a loaded template under its group, or null (logged) when the template or its form is missing
    private UIFormBase? MakeForm(int id, DTSys_UIForm row, string path, ResourceEntity? entity)
    {
        // the id leaves the loading list whatever happens, so a failed load can be asked for again
        m_LoadingUIFormList.Remove(id);
        if (entity?.Target is not GameObject template)
        {
            Log.Error($"form {id}: template '{path}' could not be loaded");
            if (entity != null) GameEntry.Pool?.UnspawnResourceEntity(entity, entity.Serial);
            return null;
        }

        var group = m_Owner.GetUIGroup(row.UIGroupId);
        var go = GameObject.Instantiate(template, group?.Group, false);
        GameEntry.Pool?.RegisterInstanceResource(go.InstanceId, entity);
        var form = go.GetComponent<UIFormBase>();
        if (form == null)
        {
            Log.Error($"form {id}: template '{path}' has no form component on its root", go);
            EngineObject.Destroy(go);
            GameEntry.Pool?.ReleaseInstanceResource(go.InstanceId);
            return null;
        }

        var t = go.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        if (t is RectTransform rect)
        {
            rect.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 0f, 0f);
            rect.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 0f, 0f);
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
        }
        m_Owner.ApplyFormScaler(form);
        form.Manager = m_Owner;
        return form;
    }

    /// <summary>The show-mode step of an opening (a reverse-change form hides the stack's top and goes on it), then <paramref name="onOpen"/>.</summary>
    public void OpenUI(DTSys_UIForm sys_UIForm, UIFormBase formBase, BaseAction<UIFormBase>? onOpen)
    {
        if ((UIFormShowMode)sys_UIForm.ShowMode == UIFormShowMode.ReverseChange)
        {
            if (m_ReverseChangeUIStack.Count > 0) m_Owner.HideUI(m_ReverseChangeUIStack[^1]);
            m_ReverseChangeUIStack.Add(formBase);
        }
        onOpen?.Invoke(formBase);
    }

    /// <summary>Closes the first open form with the id, in order of opening; nothing when none is open.</summary>
    public void CloseUIForm(int UIFormWindowId)
    {
        for (int i = 0; i < m_OpenUIFormList.Count; i++)
        {
            if (m_OpenUIFormList[i].UIFormId != UIFormWindowId) continue;
            CloseUIForm(m_OpenUIFormList[i]);
            return;
        }
    }

    /// <summary>Closes the first open form whose object has the instance id.</summary>
    public void CloseUIFormByInstanceID(int instanceID)
    {
        for (int i = 0; i < m_OpenUIFormList.Count; i++)
        {
            var form = m_OpenUIFormList[i];
            if (form.IsAlive() && form.GameObject.InstanceId == instanceID)
            {
                CloseUIForm(form);
                return;
            }
        }
    }

    /// <summary>
    /// Closes an open form: it leaves the open list, is pooled and hidden. A reverse-change form leaves the stack; when
    /// it was the top, the new top is shown again. A form that is not open is left alone.
    /// </summary>
    public void CloseUIForm(UIFormBase? formBase)
    {
        if (formBase is null || !m_OpenUIFormList.Remove(formBase)) return;
        formBase.IsOpenInManager = false;
        formBase.ToClose();
        int at = m_ReverseChangeUIStack.LastIndexOf(formBase);
        if (at < 0) return;
        bool wasTop = at == m_ReverseChangeUIStack.Count - 1;
        m_ReverseChangeUIStack.RemoveAt(at);
        if (wasTop && m_ReverseChangeUIStack.Count > 0) m_Owner.ShowUI(m_ReverseChangeUIStack[^1]);
    }

    /// <summary>Opens the message tip with the text (a single tip at a time drops the new text).</summary>
    public void ShowMsgTip(string msg)
    {
        OpenUIForm(UIFormWindowId.UI_MessageTIp, null, form => (form as UIMessageTipForm)?.SetUI(msg));
    }

    public bool IsExists(int id)
    {
        for (int i = 0; i < m_OpenUIFormList.Count; i++)
            if (m_OpenUIFormList[i].UIFormId == id) return true;
        return false;
    }

    public bool IsLoading(int id) => m_LoadingUIFormList.Contains(id);

    /// <summary>Forgets a destroyed form wherever it is still listed.</summary>
    internal void Forget(UIFormBase form)
    {
        m_OpenUIFormList.Remove(form);
        int at = m_ReverseChangeUIStack.LastIndexOf(form);
        if (at >= 0) m_ReverseChangeUIStack.RemoveAt(at);
    }
}
