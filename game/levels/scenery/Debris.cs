using Engine;
using Kalmir;

/// <summary>
/// A scenery prop that a bomb turns into its broken version (<see cref="Explosive_debris"/>): the copy takes the
/// prop's place and the prop is gone. It breaks once; a prop destroyed for another reason while its level is in
/// play breaks too, but not while its level closes or its scene unloads.
/// </summary>
public sealed class Debris : BaseSprite
{
    public GameObject? Explosive_debris;

    private bool m_IsShattered;
    private GameLevel? m_Level;

    /// <summary>Already replaced by its broken copy.</summary>
    public bool IsShattered => m_IsShattered;

    public override void OnAwake()
    {
        base.OnAwake();
        m_Level = GameObject.GetComponentInParent<GameLevel>(true);
    }

    /// <summary>Puts a copy of the broken version where the prop stands and destroys the prop; once.</summary>
    public void Shatter()
    {
        if (m_IsShattered || this.IsGone()) return;
        m_IsShattered = true;
        // a broken version kept as a child goes with a prop whose whole tree is being destroyed: nothing to copy then
        if (Explosive_debris != null && !Explosive_debris.IsGone())
        {
            var t = Transform;
            var copy = GameObject.Instantiate(Explosive_debris, t.Position, t.Rotation, t.Parent);
            // the broken version may wait as a hidden child of the prop
            if (!copy.ActiveSelf) copy.SetActive(true);
        }
        Destroy(GameObject);
    }

    public override void OnBeforDestroy()
    {
        base.OnBeforDestroy();
        if (m_IsShattered || Explosive_debris == null) return;
        // a level closing or a scene unloading takes its props with it: no broken copies then
        if (m_Level != null ? !m_Level.IsOpenForScenery : GameLogic.GameState != MyCommonEnum.GameState.InTheGame) return;
        Shatter();
    }
}
