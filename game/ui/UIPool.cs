using Engine;

namespace Kalmir;

/// <summary>
/// The closed forms, oldest close first. Reopening takes the oldest form of the id back; forms not locked are
/// destroyed when they expire or when the pool holds more than the maximum.
/// </summary>
public sealed class UIPool
{
    // PERF: a list walked by index; the pool holds a handful of forms and reuses its storage.
    private readonly List<UIFormBase> m_UIFormList = new();
    private readonly KalmirUIManager m_Manager;

    public UIPool(KalmirUIManager manager)
    {
        m_Manager = manager;
    }

    public int Count => m_UIFormList.Count;

    /// <summary>The pooled forms, oldest close first.</summary>
    public IReadOnlyList<UIFormBase> Forms => m_UIFormList;

    /// <summary>Removes and returns the oldest closed form with the id, or null.</summary>
    public UIFormBase? Dequeue(int id)
    {
        for (int i = 0; i < m_UIFormList.Count; i++)
        {
            var form = m_UIFormList[i];
            if (form.UIFormId != id) continue;
            m_UIFormList.RemoveAt(i);
            if (form.IsGone()) { i--; continue; }
            return form;
        }
        return null;
    }

    /// <summary>Hides the form and appends it.</summary>
    public void Enqueue(UIFormBase form)
    {
        m_Manager.HideUI(form);
        m_UIFormList.Add(form);
    }

    internal void Forget(UIFormBase form) => m_UIFormList.Remove(form);

    /// <summary>Destroys every form that is not locked and has been closed longer than the expiry.</summary>
    public void CheckClear()
    {
        float now = Time.GameTime;
        int expire = m_Manager.UIExpire;
        for (int i = 0; i < m_UIFormList.Count; i++)
        {
            var form = m_UIFormList[i];
            if (form.IsGone())
            {
                m_UIFormList.RemoveAt(i--);
                continue;
            }
            if (form.IsLock || form.CloseTime + expire >= now) continue;
            m_UIFormList.RemoveAt(i--);
            m_Manager.DestroyForm(form);
        }
    }

    /// <summary>Above the maximum, destroys the oldest forms that are not locked until the pool is back at the maximum.</summary>
    public void CheckByOpenUI()
    {
        int max = m_Manager.UIPoolMaxCount;
        if (m_UIFormList.Count <= max) return;
        for (int i = 0; i < m_UIFormList.Count && m_UIFormList.Count > max; i++)
        {
            var form = m_UIFormList[i];
            if (form.IsAlive() && form.IsLock) continue;
            m_UIFormList.RemoveAt(i--);
            if (form.IsAlive()) m_Manager.DestroyForm(form);
        }
    }
}
