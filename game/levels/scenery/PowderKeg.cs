using Engine;

/// <summary>A powder keg: gone when something on the layer "wuzei" runs into it.</summary>
public sealed class PowderKeg : Behaviour, ICollisionHandler
{
    public const string TriggerLayer = "wuzei";

    public bool m_IsBlast;

    void ICollisionHandler.OnCollisionEnter(Collision collision)
    {
        if (m_IsBlast || this.IsGone()) return;
        if (collision.Layer != Layers.NameToLayer(TriggerLayer)) return;
        m_IsBlast = true;
        Destroy(GameObject);
    }
}
