using Engine;

namespace Kalmir;

/// <summary>Facts about the device, from the engine's services (empty texts before they are started).</summary>
public static class DeviceUtil
{
    /// <summary>The per-install device id.</summary>
    public static string DeviceIdentifier => EngineServices.IsStarted ? EngineServices.Device.DeviceId : string.Empty;

    /// <summary>The device's model description.</summary>
    public static string DeviceModel => EngineServices.IsStarted ? EngineServices.Device.DeviceModel : string.Empty;
}
