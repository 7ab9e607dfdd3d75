using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// Developer lineup: loads every skin and every held weapon of the template table through the asset index and
/// stands them in rows (skins at the back, weapons laid sideways in front, enlarged), so their looks can be
/// compared side by side. Reads the index itself, since a map tour skips the preload.
/// </summary>
public sealed class RoleLineup : Behaviour
{
    public float SkinSpacing = 1.5f;
    public int SkinsPerRow = 12;
    public float WeaponSpacing = 1.75f;
    public int WeaponsPerRow = 10;
    public float WeaponScale = 1.3f;

    private readonly List<GameObject> m_Shown = new();
    private int m_Skins, m_Weapons, m_Pending;

    /// <summary>Templates asked for and not arrived yet.</summary>
    public int Pending => m_Pending;

    public IReadOnlyList<GameObject> Shown => m_Shown;

    protected override void Start()
    {
        if (GameEntry.Resource == null) return;
        GameEntry.Resource.InitAssetInfo(Place);
    }

    private void Place()
    {
        List<DTSys_Prefab> rows = default(DTSys_PrefabList).GetList();
        for (int i = 0; i < rows.Count; i++)
        {
            DTSys_Prefab row = rows[i];
            var category = (AssetCategory)row.AssetCategory;
            bool skin = category == AssetCategory.RolePrefab && row.Id != SysPrefabId.RoleCtrl;
            bool weapon = category == AssetCategory.RoleSources;
            if (!skin && !weapon) continue;
            int slot = skin ? m_Skins++ : m_Weapons++;
            m_Pending++;
            Vector3 at = skin
                ? new Vector3((slot % SkinsPerRow - (SkinsPerRow - 1) * 0.5f) * SkinSpacing, 0f, 2.5f + slot / SkinsPerRow * 2f)
                : new Vector3((slot % WeaponsPerRow - (WeaponsPerRow - 1) * 0.5f) * WeaponSpacing, 0.4f, -0.6f - slot / WeaponsPerRow * 1.0f);
            GameEntry.Resource.ResourceLoaderManager.LoadMainAsset(category, row.AssetPath ?? "", entity =>
            {
                m_Pending--;
                if (this.IsGone() || entity?.Target is not GameObject prototype) return;
                GameObject shown = GameObject.Instantiate(prototype, Transform);
                shown.Transform.LocalPosition = at;
                if (skin) shown.Transform.LocalRotation = MathEx.FromEuler(0f, 180f, 0f); // facing the camera
                else
                {
                    shown.Transform.LocalRotation = MathEx.FromEuler(0f, 90f, 0f); // lying sideways, muzzle to the right
                    shown.Transform.LocalScale = new Vector3(WeaponScale);
                    // a gun's parts are tipped for the hand; here the gun itself lies level
                    var hold = GameObjectUtil.FindChildEx(shown.Transform, "Hold");
                    if (hold != null) hold.LocalRotation = Quaternion.Identity;
                }
                m_Shown.Add(shown);
            });
        }
    }
}
