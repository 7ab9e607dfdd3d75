namespace Engine;

internal static partial class PhysicsWorld
{
    private static void OnColliderRemoved(Collider c) { }
    private static void ReportContacts() { }
    private static void ResetContacts() { }
}
